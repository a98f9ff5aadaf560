namespace Pesk.Host.App;

/// <summary>Names of the facade's commands.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
}
