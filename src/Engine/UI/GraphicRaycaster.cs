namespace Pesk.Engine.UI;

/// <summary>
/// Marks a canvas as hit by the pointer. Every canvas is hit by default; a canvas whose
/// raycaster is disabled is not.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    /// <summary>Graphics seen from behind are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
