using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>What a UI graphic draws, in its local space: textured quads and text runs.</summary>
public sealed class UiMesh
{
    public List<UiQuad> Quads { get; } = new();

    public List<UiTextRun> TextRuns { get; } = new();

    public void Clear()
    {
        Quads.Clear();
        TextRuns.Clear();
    }

    /// <summary>Adds an axis-aligned rectangle with the texture area <paramref name="uv"/> (x, y = left, top; size = width, height).</summary>
    public void AddRect(Rect r, Rect uv, Color color)
    {
        Quads.Add(new UiQuad(
            new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height),
            color));
    }

    /// <summary>Adds a triangle as a quad whose last corner repeats.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color) =>
        Quads.Add(new UiQuad(a, b, c, c, uvA, uvB, uvC, uvC, color));
}
