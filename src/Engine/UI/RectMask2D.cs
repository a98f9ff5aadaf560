namespace Pesk.Engine.UI;

/// <summary>Clips the graphics below its object to its rectangle (on screen, axis aligned); the pointer misses what is clipped.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
