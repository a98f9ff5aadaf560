using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>The side view of a fish body, nose to the right: half heights above and below the centre line.</summary>
internal sealed record BodyProfile(float NoseX, float TailX, float Cy, float TopH, float BotH,
    float Skew = 0.75f, float Blunt = 0.6f, float Ped = 0.3f)
{
    public float Length => NoseX - TailX;

    /// <summary>0 at the nose, 1 where the body meets the tail.</summary>
    public float T(float x) => (NoseX - x) / Length;

    public float Half(float t, bool top)
    {
        t = Math.Clamp(t, 0f, 1f);
        var h = (1 - Ped) * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * MathF.Pow(t, Skew))), Blunt) + Ped * t;
        return h * (top ? TopH : BotH);
    }

    public List<Vector2> Outline(int samples = 56)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i <= samples; i++)
        {
            var t = MathF.Pow(i / (float)samples, 1.4f);
            pts.Add(new Vector2(NoseX - t * Length, Cy - Half(t, true)));
        }
        for (var i = samples; i >= 1; i--)
        {
            var t = MathF.Pow(i / (float)samples, 1.4f);
            pts.Add(new Vector2(NoseX - t * Length, Cy + Half(t, false)));
        }
        return pts;
    }
}

/// <summary>
/// Paints one frame of a swimming fish: every point is bent sideways by a travelling wave that grows toward
/// the tail, so the head stays steady and the tail swings.
/// </summary>
internal sealed class FishPainter(Canvas canvas, BodyProfile body, float amplitude, float phase, float waves = 2.4f)
{
    public Canvas Canvas { get; } = canvas;

    public BodyProfile Body { get; } = body;

    public float Phase { get; } = phase;

    public float Offset(float x)
    {
        var t = MathF.Max(0, Body.T(x));
        return amplitude * t * t * MathF.Sin(Phase - waves * t);
    }

    /// <summary>The swing (-1 to 1) at body fraction t, for turning fins with the wave.</summary>
    public float Swing(float t) => MathF.Sin(Phase - waves * t);

    public Vector2 Bend(Vector2 p) => new(p.X, p.Y + Offset(p.X));

    public Shape Bend(Shape s) => s.Transform(Bend);

    /// <summary>Body fraction t (0 nose, 1 tail) and height v (-1 back, 1 belly) of a frame pixel.</summary>
    public (float T, float V) BodyCoords(float x, float y)
    {
        var t = Body.T(x);
        var dy = y - Offset(x) - Body.Cy;
        var h = MathF.Max(0.5f, Body.Half(t, dy < 0));
        return (t, dy / h);
    }

    public static List<Vector2> Rotate(IEnumerable<Vector2> pts, Vector2 pivot, float degrees)
    {
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, pivot);
        return pts.Select(p => Vector2.Transform(p, m)).ToList();
    }

    /// <summary>A fin: the outline turned about its root, bent, filled from root colour to tip colour with rays.</summary>
    public void Fin(IReadOnlyList<Vector2> outline, Vector2 root, float degrees, Color rootColour, Color tipColour,
        Color line, float lineWidth, float rays = 9f, float reach = 0f, float tipFrom = 0.1f)
    {
        var pts = Rotate(Curves.Smooth(outline, 6), root, degrees).Select(Bend).ToList();
        var r = Bend(root);
        if (reach <= 0)
            reach = pts.Max(p => Vector2.Distance(p, r));
        var shape = Shape.Polygon(pts);
        Canvas.Fill(shape, (x, y) =>
        {
            var d = new Vector2(x, y) - r;
            var k = Math.Clamp(d.Length() / reach, 0f, 1f);
            var c = Paint.Mix(rootColour, tipColour, Paint.Smoothstep(tipFrom, 1f, k));
            var a = MathF.Atan2(d.Y, d.X);
            var ray = 0.5f + 0.5f * MathF.Cos(a * rays * 2);
            return Paint.Shade(c, 1f - 0.12f * ray * k);
        });
        if (lineWidth > 0)
            Canvas.Fill(Shape.Stroke(pts, lineWidth, closed: true), line);
    }

    /// <summary>The body filled by <paramref name="colourAt"/> (given t and v), then outlined.</summary>
    public Shape FillBody(Func<float, float, Color> colourAt, Color line, float lineWidth)
    {
        var outline = Body.Outline().Select(Bend).ToList();
        var shape = Shape.Polygon(outline);
        Canvas.Fill(shape, (x, y) =>
        {
            var (t, v) = BodyCoords(x, y);
            return colourAt(t, v);
        });
        if (lineWidth > 0)
            Canvas.Fill(Shape.Stroke(outline, lineWidth, closed: true), line);
        return shape;
    }

    /// <summary>Usual body shading: back to belly colour, darker near the rim, a glossy highlight.</summary>
    public static Color Shaded(Color back, Color belly, float t, float v, float gloss = 0.45f)
    {
        var c = Paint.Mix(back, belly, Paint.Smoothstep(-0.75f, 0.7f, v));
        var rim = Paint.Smoothstep(0.72f, 1.05f, MathF.Abs(v));
        c = Paint.Shade(c, 1f - 0.22f * rim);
        var hx = (t - 0.32f) / 0.22f;
        var hy = (v + 0.52f) / 0.2f;
        var spot = MathF.Exp(-(hx * hx + hy * hy));
        return Paint.Tint(c, gloss * spot);
    }

    /// <summary>1 inside a band of half width <paramref name="half"/> around distance 0, fading over <paramref name="soft"/> either side.</summary>
    public static float Band(float distance, float half, float soft) =>
        1f - Paint.Smoothstep(half - soft, half + soft, MathF.Abs(distance));

    public void Eye(Vector2 centre, float r, Color iris, Color line)
    {
        var c = Bend(centre);
        Canvas.Fill(Shape.Circle(c, r + MathF.Max(0.8f, r * 0.22f)), line);
        Canvas.Fill(Shape.Circle(c, r), Paint.Hex("#ffffff"));
        var pupil = c + new Vector2(r * 0.22f, 0);
        Canvas.Fill(Shape.Circle(pupil, r * 0.62f), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), pupil) / (r * 0.62f);
            return Paint.Mix(Paint.Tint(iris, 0.15f), Paint.Shade(iris, 0.35f), d);
        });
        Canvas.Fill(Shape.Circle(pupil, r * 0.34f), Paint.Hex("#101018"));
        Canvas.Fill(Shape.Circle(pupil + new Vector2(-r * 0.18f, -r * 0.24f), MathF.Max(0.7f, r * 0.2f)), Paint.Hex("#ffffff"));
    }

    /// <summary>A bent line.</summary>
    public void Line(IReadOnlyList<Vector2> pts, float width, Color colour) =>
        Canvas.Fill(Shape.Stroke(pts.Select(Bend).ToList(), width), colour);
}
