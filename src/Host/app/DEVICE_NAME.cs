namespace Pesk.Host;

public enum DEVICE_NAME
{
    OTHERS = 0,
    XIAOMI = 1,
}
