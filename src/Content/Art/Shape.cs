using System.Numerics;

namespace Pesk.Content.Art;

/// <summary>
/// A filled outline: closed contours filled by the non-zero rule. Builders give every contour a positive
/// area, so adding shapes together makes their union; <see cref="Subtract"/> adds reversed contours (holes).
/// Coordinates are pixels, y down.
/// </summary>
internal sealed class Shape
{
    private readonly List<Vector2[]> _contours = [];

    public IReadOnlyList<Vector2[]> Contours => _contours;

    public static Shape Polygon(IEnumerable<Vector2> points) => new Shape().Add(points);

    public static Shape Polygon(params Vector2[] points) => new Shape().Add(points);

    public static Shape Circle(Vector2 c, float r) => Ellipse(c, r, r);

    public static Shape Ellipse(Vector2 c, float rx, float ry, float rotation = 0) =>
        Polygon(Curves.Ellipse(c, rx, ry, rotation));

    public static Shape Rect(float x, float y, float w, float h) =>
        Polygon(new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h));

    public static Shape RoundedRect(float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var pts = new List<Vector2>();
        pts.AddRange(Curves.Arc(new Vector2(x + w - r, y + r), r, r, -90, 0));
        pts.AddRange(Curves.Arc(new Vector2(x + w - r, y + h - r), r, r, 0, 90));
        pts.AddRange(Curves.Arc(new Vector2(x + r, y + h - r), r, r, 90, 180));
        pts.AddRange(Curves.Arc(new Vector2(x + r, y + r), r, r, 180, 270));
        return Polygon(pts);
    }

    public static Shape Ring(Vector2 c, float outer, float inner) =>
        Circle(c, outer).Subtract(Circle(c, inner));

    /// <summary>A line of the given width through the points, with round joins and caps.</summary>
    public static Shape Stroke(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        var s = new Shape();
        var r = width / 2;
        var n = points.Count;
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-8f)
                continue;
            var nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * r;
            s.Add([a + nrm, b + nrm, b - nrm, a - nrm]);
        }
        var seg = Math.Clamp((int)(r * 2.5f), 8, 48);
        foreach (var p in points)
            s.Add(Curves.Ellipse(p, r, r, 0, seg));
        return s;
    }

    public static Shape Stroke(Shape outline, float width)
    {
        var s = new Shape();
        foreach (var c in outline._contours)
            s.Add(Stroke(c, width, closed: true));
        return s;
    }

    /// <summary>A band along the points whose half width at fraction t (0 first point, 1 last) is given.</summary>
    public static Shape Ribbon(IReadOnlyList<Vector2> points, Func<float, float> halfWidth)
    {
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (var i = 0; i < points.Count; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Count - 1, i + 1)];
            var d = next - prev;
            var nrm = d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(new Vector2(-d.Y, d.X));
            var w = halfWidth(points.Count == 1 ? 0 : i / (float)(points.Count - 1));
            left.Add(points[i] + nrm * w);
            right.Add(points[i] - nrm * w);
        }
        right.Reverse();
        left.AddRange(right);
        return Polygon(left);
    }

    public Shape Add(IEnumerable<Vector2> contour)
    {
        var pts = contour.ToArray();
        if (pts.Length < 3)
            return this;
        if (Area(pts) < 0)
            Array.Reverse(pts);
        _contours.Add(pts);
        return this;
    }

    public Shape Add(Shape other)
    {
        _contours.AddRange(other._contours);
        return this;
    }

    /// <summary>Cuts <paramref name="hole"/> out; the hole must lie where it does not cross other holes.</summary>
    public Shape Subtract(Shape hole)
    {
        foreach (var c in hole._contours)
            _contours.Add(c.Reverse().ToArray());
        return this;
    }

    public Shape Transform(Func<Vector2, Vector2> map)
    {
        var s = new Shape();
        foreach (var c in _contours)
        {
            var pts = c.Select(map).ToArray();
            s._contours.Add(Area(pts) * Area(c) < 0 ? pts.Reverse().ToArray() : pts);
        }
        return s;
    }

    public Shape Transform(Matrix3x2 m) => Transform(p => Vector2.Transform(p, m));

    public Shape Offset(float dx, float dy) => Transform(Matrix3x2.CreateTranslation(dx, dy));

    private static float Area(Vector2[] pts)
    {
        float a = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            a += (pts[j].X * pts[i].Y) - (pts[i].X * pts[j].Y);
        return a / 2;
    }
}
