using Pesk.Host.App;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    private static DEVICE_NAME s_deviceName = DEVICE_NAME.OTHERS;
    private static DEVICE_TYPE s_deviceType = DEVICE_TYPE.OTHERS;

    public static void SetDeviceInformation(DEVICE_NAME deviceName, DEVICE_TYPE deviceType)
    {
        s_deviceName = deviceName;
        s_deviceType = deviceType;
    }

    public static DEVICE_NAME GetDeviceName() => s_deviceName;

    public static DEVICE_TYPE GetDeviceType() => s_deviceType;
}
