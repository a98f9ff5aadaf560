using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>
/// One thing to draw. Positions are pixels of the pass's target, origin bottom left. A quad has
/// corners P0 lower left, P1 upper left, P2 upper right, P3 lower right (as the source sees
/// them), texture coordinates with the origin at the top left of the texture, and a colour per
/// corner. A text command carries its <see cref="Text"/> run; a mesh command its
/// <see cref="Mesh"/>, with the corners of the mesh's bounds (lower left first, as a quad's) and
/// its texture like a quad's.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawCommandKind Kind { get; init; }

    /// <summary>The texture; none draws plain colour.</summary>
    public Texture? Texture { get; init; }

    public Vector2 P0 { get; init; }

    public Vector2 P1 { get; init; }

    public Vector2 P2 { get; init; }

    public Vector2 P3 { get; init; }

    public Vector2 Uv0 { get; init; }

    public Vector2 Uv1 { get; init; }

    public Vector2 Uv2 { get; init; }

    public Vector2 Uv3 { get; init; }

    public Color C0 { get; init; }

    public Color C1 { get; init; }

    public Color C2 { get; init; }

    public Color C3 { get; init; }

    /// <summary>The colour of the first corner (all corners for plain quads).</summary>
    public Color Color => C0;

    public TextRun? Text { get; init; }

    public DrawMesh? Mesh { get; init; }

    public Material? Material { get; init; }

    public MaterialPropertyBlock? Properties { get; init; }

    /// <summary>Only pixels inside this rectangle are drawn.</summary>
    public Rect? Clip { get; init; }

    /// <summary>The graphic or renderer that asked for it.</summary>
    public Component? Source { get; init; }

    /// <summary>The axis-aligned rectangle around the quad's corners.</summary>
    public Rect Bounds
    {
        get
        {
            var x0 = Math.Min(Math.Min(P0.X, P1.X), Math.Min(P2.X, P3.X));
            var y0 = Math.Min(Math.Min(P0.Y, P1.Y), Math.Min(P2.Y, P3.Y));
            var x1 = Math.Max(Math.Max(P0.X, P1.X), Math.Max(P2.X, P3.X));
            var y1 = Math.Max(Math.Max(P0.Y, P1.Y), Math.Max(P2.Y, P3.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>A mesh command: the corners of <paramref name="bounds"/>, lower left first, in white.</summary>
    internal static DrawCommand ForMesh(Texture? texture, DrawMesh mesh, Rect bounds, Material? material, MaterialPropertyBlock? properties, Rect? clip, Component? source) => new()
    {
        Kind = DrawCommandKind.Mesh,
        Texture = texture,
        Mesh = mesh,
        P0 = new Vector2(bounds.XMin, bounds.YMin),
        P1 = new Vector2(bounds.XMin, bounds.YMax),
        P2 = new Vector2(bounds.XMax, bounds.YMax),
        P3 = new Vector2(bounds.XMax, bounds.YMin),
        C0 = Color.White,
        C1 = Color.White,
        C2 = Color.White,
        C3 = Color.White,
        Material = material,
        Properties = properties,
        Clip = clip,
        Source = source,
    };
}
