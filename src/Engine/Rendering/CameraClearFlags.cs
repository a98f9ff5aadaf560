namespace Pesk.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Cleared with the background colour (there is no sky).</summary>
    Skybox = 1,
    SolidColor = 2,

    /// <summary>Only depth is cleared: the camera draws over what is there.</summary>
    Depth = 3,
    Nothing = 4,
}
