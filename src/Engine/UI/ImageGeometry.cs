using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>The quads of images: simple, nine-sliced and filled (linear and radial).</summary>
internal static class ImageGeometry
{
    /// <summary>The texture area of a sprite in texture coordinates (origin top left); the whole texture without a sprite.</summary>
    public static Rect SpriteUv(Sprite? sprite)
    {
        if (sprite is null || sprite.Texture.Width <= 0 || sprite.Texture.Height <= 0)
            return new Rect(0, 0, 1, 1);
        var w = (float)sprite.Texture.Width;
        var h = (float)sprite.Texture.Height;
        var r = sprite.Rect;
        return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }

    /// <summary>Shrinks <paramref name="r"/> to the sprite's aspect, keeping the pivot point in place.</summary>
    public static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>Nine patches; borders (left, bottom, right, top) in local units and in texture coordinates.</summary>
    public static void Sliced(UiMesh mesh, Rect r, Rect uv, Vector4 border, Vector4 uvBorder, bool fillCenter, Color color)
    {
        var l = border.X;
        var b = border.Y;
        var rr = border.Z;
        var t = border.W;
        if (l + rr > r.Width && l + rr > 0)
        {
            var k = r.Width / (l + rr);
            l *= k;
            rr *= k;
        }
        if (b + t > r.Height && b + t > 0)
        {
            var k = r.Height / (b + t);
            b *= k;
            t *= k;
        }
        ReadOnlySpan<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        ReadOnlySpan<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        // Texture coordinates run top-down: the bottom row of the image is at the largest v.
        ReadOnlySpan<float> us = [uv.X, uv.X + uvBorder.X, uv.X + uv.Width - uvBorder.Z, uv.X + uv.Width];
        ReadOnlySpan<float> vs = [uv.Y + uv.Height, uv.Y + uv.Height - uvBorder.Y, uv.Y + uvBorder.W, uv.Y];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                    continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                mesh.Quads.Add(new UiQuad(
                    new Vector2(xs[x], ys[y]), new Vector2(xs[x], ys[y + 1]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(xs[x + 1], ys[y]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y + 1]), new Vector2(us[x + 1], vs[y]),
                    color));
            }
        }
    }

    public static void Filled(UiMesh mesh, Rect r, Rect uv, FillMethod method, float amount, int origin, bool clockwise, Color color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var part = origin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                mesh.AddRect(part, SubUv(r, uv, part), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var part = origin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                mesh.AddRect(part, SubUv(r, uv, part), color);
                return;
            }
        }
        if (amount >= 1)
        {
            mesh.AddRect(r, uv, color);
            return;
        }
        var (center, low, total) = RadialFrame(r, method, origin);
        float start, sweep;
        if (method == FillMethod.Radial360)
        {
            start = low;
            sweep = clockwise ? -360f * amount : 360f * amount;
        }
        else if (clockwise)
        {
            start = low + total;
            sweep = -total * amount;
        }
        else
        {
            start = low;
            sweep = total * amount;
        }
        Fan(mesh, r, uv, center, start, sweep, color);
    }

    /// <summary>The centre of the sweep, the lower end of its angle range (degrees) and the range.</summary>
    private static (Vector2 center, float low, float total) RadialFrame(Rect r, FillMethod method, int origin)
    {
        origin &= 3;
        if (method == FillMethod.Radial90)
        {
            return origin switch
            {
                0 => (new Vector2(r.XMin, r.YMin), 0f, 90f),
                1 => (new Vector2(r.XMin, r.YMax), 270f, 90f),
                2 => (new Vector2(r.XMax, r.YMax), 180f, 90f),
                _ => (new Vector2(r.XMax, r.YMin), 90f, 90f),
            };
        }
        if (method == FillMethod.Radial180)
        {
            return origin switch
            {
                0 => (new Vector2(r.Center.X, r.YMin), 0f, 180f),
                1 => (new Vector2(r.XMin, r.Center.Y), -90f, 180f),
                2 => (new Vector2(r.Center.X, r.YMax), 180f, 180f),
                _ => (new Vector2(r.XMax, r.Center.Y), 90f, 180f),
            };
        }
        var startAngle = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        return (r.Center, startAngle, 360f);
    }

    /// <summary>Triangles from <paramref name="center"/> covering the part of the rectangle swept from <paramref name="start"/> by <paramref name="sweep"/> degrees.</summary>
    private static void Fan(UiMesh mesh, Rect r, Rect uv, Vector2 center, float start, float sweep, Color color)
    {
        // At most the start, the four corners and the end.
        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> cornerDistance = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        var cornerCount = 0;
        ReadOnlySpan<Vector2> rectCorners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        var sign = MathF.Sign(sweep);
        var span = MathF.Abs(sweep);
        foreach (var c in rectCorners)
        {
            var v = c - center;
            if (v.LengthSquared() < 1e-8f)
                continue;
            var angle = MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg;
            var d = ((angle - start) * sign) % 360f;
            if (d < 0)
                d += 360f;
            if (d > 1e-3f && d < span - 1e-3f)
            {
                // Insertion by sweep distance; equal distances keep corner order.
                var at = cornerCount++;
                while (at > 0 && cornerDistance[at - 1] > d)
                {
                    cornerDistance[at] = cornerDistance[at - 1];
                    corners[at] = corners[at - 1];
                    at--;
                }
                cornerDistance[at] = d;
                corners[at] = c;
            }
        }
        var count = 0;
        points[count++] = Boundary(r, center, start);
        for (var i = 0; i < cornerCount; i++)
            points[count++] = corners[i];
        points[count++] = Boundary(r, center, start + sweep);
        var uvc = MapUv(r, uv, center);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            if ((a - b).LengthSquared() < 1e-10f)
                continue;
            // Keep a counter-clockwise winding whichever way the fill sweeps.
            if (sign < 0)
                (a, b) = (b, a);
            mesh.AddTriangle(center, a, b, uvc, MapUv(r, uv, a), MapUv(r, uv, b), color);
        }
    }

    /// <summary>Where the ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f)
            dx = 0;
        if (MathF.Abs(dy) < 1e-6f)
            dy = 0;
        var t = float.MaxValue;
        if (dx > 0)
            t = Math.Min(t, (r.XMax - c.X) / dx);
        else if (dx < 0)
            t = Math.Min(t, (r.XMin - c.X) / dx);
        if (dy > 0)
            t = Math.Min(t, (r.YMax - c.Y) / dy);
        else if (dy < 0)
            t = Math.Min(t, (r.YMin - c.Y) / dy);
        if (t == float.MaxValue || t < 0)
            t = 0;
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>The texture coordinate of local point <paramref name="p"/> of rectangle <paramref name="r"/> drawn with <paramref name="uv"/>.</summary>
    public static Vector2 MapUv(Rect r, Rect uv, Vector2 p)
    {
        var fx = r.Width == 0 ? 0 : (p.X - r.X) / r.Width;
        var fy = r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vector2(uv.X + uv.Width * fx, uv.Y + uv.Height * (1 - fy));
    }

    private static Rect SubUv(Rect r, Rect uv, Rect part)
    {
        var a = MapUv(r, uv, new Vector2(part.XMin, part.YMax));
        var b = MapUv(r, uv, new Vector2(part.XMax, part.YMin));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
