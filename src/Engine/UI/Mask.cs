namespace Pesk.Engine.UI;

/// <summary>
/// Clips the graphics below its object to its rectangle, like <see cref="RectMask2D"/> (the
/// graphic's shape is not used as a stencil). The object's own graphic shows when
/// <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : UIBehaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
