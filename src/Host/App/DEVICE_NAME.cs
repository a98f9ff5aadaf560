namespace Pesk.Host.App;

public enum DEVICE_NAME
{
    OTHERS = 0,
    XIAOMI = 1,
}
