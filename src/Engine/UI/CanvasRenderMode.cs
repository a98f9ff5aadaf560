namespace Pesk.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, sized to the screen.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Drawn in the pass of its camera, sized to the camera's viewport.</summary>
    ScreenSpaceCamera = 1,
}
