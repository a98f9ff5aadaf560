using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// One quad of a UI graphic in the graphic's local space: corners lower left, upper left,
/// upper right, lower right (a triangle repeats its last corner); texture coordinates with the
/// origin at the top left of the texture; a colour per corner.
/// </summary>
public struct UiQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color C0, C1, C2, C3;

    public UiQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
        Uv0 = uv0;
        Uv1 = uv1;
        Uv2 = uv2;
        Uv3 = uv3;
        C0 = C1 = C2 = C3 = color;
    }

    /// <summary>Corner <paramref name="i"/> (0 to 3).</summary>
    public readonly Vector2 Position(int i) => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
}
