using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Rendering;

/// <summary>Draws a sprite in the world, sized by its pixels per unit, around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite about its pivot, left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite about its pivot, top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The sprite's size in world units (before the transform).</summary>
    public Vector2 Size => Sprite is { } s ? s.Rect.Size / (s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f) : Vector2.Zero;

    /// <summary>The sprite's rectangle in local space, flips applied.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { } s)
                return default;
            var size = Size;
            var x0 = -s.Pivot.X * size.X;
            var y0 = -s.Pivot.Y * size.Y;
            var x1 = x0 + size.X;
            var y1 = y0 + size.Y;
            if (FlipX)
                (x0, x1) = (-x1, -x0);
            if (FlipY)
                (y0, y1) = (-y1, -y0);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    protected internal override void Draw(DrawContext context)
    {
        if (Sprite is not { } s)
            return;
        var size = Size;
        var x0 = -s.Pivot.X * size.X;
        var y0 = -s.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        var uv = ImageGeometry.SpriteUv(s);
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = uv.Y, vBottom = uv.Y + uv.Height;
        if (FlipX)
            (u0, u1) = (u1, u0);
        if (FlipY)
            (vTop, vBottom) = (vBottom, vTop);
        // A flip mirrors the texture inside the mirrored rectangle: same as negating the scale.
        if (FlipX)
            (x0, x1) = (-x1, -x0);
        if (FlipY)
            (y0, y1) = (-y1, -y0);
        var m = Transform.LocalToWorld;
        context.AddQuad(
            s.Texture,
            Vector3.Transform(new Vector3(x0, y0, 0), m),
            Vector3.Transform(new Vector3(x0, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y1, 0), m),
            Vector3.Transform(new Vector3(x1, y0, 0), m),
            new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom),
            Color, SharedMaterial, PropertyBlock);
    }

    protected internal override bool HitTest(Camera camera, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (Sprite is null)
            return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = Transform.Forward;
        if (!ray.TryIntersectPlane(Transform.Position, normal, out var d) && !ray.TryIntersectPlane(Transform.Position, -normal, out d))
            return false;
        worldPoint = ray.GetPoint(d);
        var local = Transform.InverseTransformPoint(worldPoint);
        return LocalBounds.Contains(new Vector2(local.X, local.Y));
    }
}
