namespace Pesk.Engine.Platform;

/// <summary>The platform the host believes it runs on.</summary>
public enum RuntimePlatform
{
    Other = 0,
    Android = 1,
    WindowsPlayer = 2,
    LinuxPlayer = 3,
    OSXPlayer = 4,
    IPhonePlayer = 5,
}
