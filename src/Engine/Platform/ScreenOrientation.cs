namespace Pesk.Engine.Platform;

/// <summary>How the screen is turned; a desktop window reports portrait or landscape from its size.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
