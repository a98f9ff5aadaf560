using System.Numerics;

namespace Pesk.Content.Art;

/// <summary>Point lists for arcs and Bézier curves; angles in degrees, 0 to the right, 90 down.</summary>
internal static class Curves
{
    public static Vector2[] Ellipse(Vector2 c, float rx, float ry, float rotation = 0, int segments = 0)
    {
        var n = segments > 0 ? segments : Math.Clamp((int)(MathF.Max(rx, ry) * 1.6f), 16, 256);
        var rot = rotation * MathF.PI / 180;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * 2 * MathF.PI / n;
            var p = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            pts[i] = c + new Vector2(p.X * MathF.Cos(rot) - p.Y * MathF.Sin(rot), p.X * MathF.Sin(rot) + p.Y * MathF.Cos(rot));
        }
        return pts;
    }

    public static List<Vector2> Arc(Vector2 c, float rx, float ry, float fromDeg, float toDeg, int segments = 0)
    {
        var span = MathF.Abs(toDeg - fromDeg);
        var n = segments > 0 ? segments : Math.Max(2, (int)(MathF.Max(rx, ry) * span / 40f));
        var pts = new List<Vector2>(n + 1);
        for (var i = 0; i <= n; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180;
            pts.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return pts;
    }

    public static List<Vector2> Quad(Vector2 p0, Vector2 p1, Vector2 p2, int segments = 16)
    {
        var pts = new List<Vector2>(segments + 1);
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var u = 1 - t;
            pts.Add(u * u * p0 + 2 * u * t * p1 + t * t * p2);
        }
        return pts;
    }

    public static List<Vector2> Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int segments = 20)
    {
        var pts = new List<Vector2>(segments + 1);
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var u = 1 - t;
            pts.Add(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }
        return pts;
    }

    /// <summary>A smooth curve through the points (Catmull-Rom), end points kept.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> p, int perSegment = 8)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i < p.Count - 1; i++)
        {
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Count - 1, i + 2)];
            for (var s = 0; s < perSegment; s++)
            {
                var t = s / (float)perSegment;
                var t2 = t * t;
                var t3 = t2 * t;
                pts.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        pts.Add(p[^1]);
        return pts;
    }
}
