namespace Pesk.Host.App;

public enum DEVICE_TYPE
{
    OTHERS = 0,
    ANDROID = 1,
    IOS = 2,
    WINDOWS = 3,
}
