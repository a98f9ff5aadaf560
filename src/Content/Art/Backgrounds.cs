using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>The tank (play field), deep tank (the optional module) and hall (lobby) backgrounds, 1280x720.</summary>
internal static class Backgrounds
{
    public const int Width = 1280, Height = 720;

    public static IEnumerable<ArtFile> All()
    {
        yield return new ArtFile("arts/bg/tank.png", Tank().ToPng(), "1280x720, opaque; pivot (0.5, 0.5); the bottom centre is kept clear for the cannon");
        yield return new ArtFile("arts/bg/hall.png", Hall().ToPng(), "1280x720, opaque; pivot (0.5, 0.5); the title plate and start button go in the upper middle");
        yield return new ArtFile("arts/tank2/deep.png", Deep().ToPng(), "1280x720, opaque; pivot (0.5, 0.5); the deep tank, an optional module fetched in the game");
    }

    /// <summary>The deep tank: the same sea floor far down, in the blue-violet dark with glowing corals.</summary>
    private static Canvas Deep()
    {
        var c = new Canvas(Width, Height);
        c.FillAll((x, y) => Paint.Ramp(y / Height, Paint.Hex("#1d4f8f"), Paint.Hex("#173a78"), Paint.Hex("#122a5e"), Paint.Hex("#0d1c45"), Paint.Hex("#080f2c")));
        LightRays(c, new Rng(103), 4, Paint.Hex("#9fc8ff"), 0.05f, 520);
        Ridge(c, 111, 500, 70, Paint.Alpha(Paint.Hex("#0b1f4d"), 0.6f));
        Ridge(c, 112, 560, 50, Paint.Alpha(Paint.Hex("#0a1a40"), 0.75f));
        var rng = new Rng(121);
        foreach (var x in new[] { 140f, 330f, 900f, 1120f })
            Seaweed(c, rng, V(x + rng.Range(-20, 20), 625), rng.Range(120, 180), rng.Range(6, 9), Paint.Hex("#1c4f6e"), Paint.Hex("#2b6f8a"), 0.5f);
        Sand(c);
        Rock(c, new Rng(131), V(200, 648), 105, 64);
        Rock(c, new Rng(133), V(1080, 650), 120, 72);
        Coral(c, new Rng(151), V(330, 692), 100, Paint.Hex("#3cf2ff"), Paint.Hex("#b8fbff"));
        Coral(c, new Rng(152), V(950, 694), 90, Paint.Hex("#ff4fd8"), Paint.Hex("#ffc2f1"));
        var bubbles = new Rng(161);
        foreach (var x in new[] { 180f, 1160f })
            Bubbles(c, bubbles, V(x, 600), 6);
        Vignette(c, 0.4f);
        return c;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Canvas Tank()
    {
        var c = new Canvas(Width, Height);
        var top = Paint.Hex("#6fd6f4");
        c.FillAll((x, y) => Paint.Ramp(y / Height, top, Paint.Hex("#2e9ad8"), Paint.Hex("#1a6fba"), Paint.Hex("#115094"), Paint.Hex("#0c3a78")));

        // Shimmer under the surface.
        c.Fill(Shape.Rect(0, 0, Width, 90), (x, y) =>
        {
            var w = MathF.Sin(x * 0.021f + MathF.Sin(x * 0.005f) * 3 + y * 0.08f) * 0.5f + 0.5f;
            var fade = 1 - y / 90f;
            return Paint.Alpha(Paint.Hex("#ffffff"), 0.09f * fade * w * w);
        }, Blend.Add);

        LightRays(c, new Rng(3), 7, Paint.Hex("#e8fbff"), 0.085f, 640);

        // Far ridge, a cool silhouette for depth.
        Ridge(c, 11, 520, 60, Paint.Alpha(Paint.Hex("#0f4a8a"), 0.55f));
        Ridge(c, 12, 575, 45, Paint.Alpha(Paint.Hex("#0d3f78"), 0.7f));

        // Far weeds in the haze.
        var rng = new Rng(21);
        foreach (var x in new[] { 90f, 250f, 420f, 860f, 1010f, 1190f })
            Seaweed(c, rng, V(x + rng.Range(-20, 20), 625), rng.Range(110, 170), rng.Range(6, 9), Paint.Hex("#1f7f86"), Paint.Hex("#2a9a9a"), 0.55f);

        Sand(c);

        Rock(c, new Rng(31), V(150, 640), 95, 60);
        Rock(c, new Rng(32), V(240, 668), 55, 34);
        Rock(c, new Rng(33), V(1110, 645), 110, 70);
        Rock(c, new Rng(34), V(1010, 676), 50, 30);

        // Near weeds and corals beside the rocks, away from the cannon at the bottom centre.
        var near = new Rng(41);
        foreach (var (x, h) in new[] { (60f, 250f), (100f, 190f), (300f, 170f), (1180f, 260f), (1230f, 200f), (940f, 160f) })
            Seaweed(c, near, V(x, 690 + near.Range(-6, 6)), h, near.Range(9, 13), Paint.Hex("#1f9e56"), Paint.Hex("#59d66e"), 1f);
        Coral(c, new Rng(51), V(370, 690), 95, Paint.Hex("#ff6f91"), Paint.Hex("#ffb3c4"));
        Coral(c, new Rng(52), V(880, 694), 80, Paint.Hex("#ff9a3c"), Paint.Hex("#ffd08a"));
        Coral(c, new Rng(53), V(1260, 700), 70, Paint.Hex("#b46cff"), Paint.Hex("#e2c0ff"));

        Starfish(c, V(470, 700), 16, 12, Paint.Hex("#ff7a4a"));
        Starfish(c, V(820, 706), 12, -18, Paint.Hex("#ffb02e"));
        Shell(c, V(520, 690), 9);
        Shell(c, V(760, 698), 7);

        var bubbles = new Rng(61);
        foreach (var x in new[] { 120f, 330f, 1140f, 1215f })
            Bubbles(c, bubbles, V(x, 600), 7);

        Vignette(c, 0.22f);
        return c;
    }

    private static Canvas Hall()
    {
        var c = new Canvas(Width, Height);
        var centre = V(640, 250);
        c.FillAll((x, y) =>
        {
            var d = Vector2.Distance(V(x, y), centre) / 820;
            return Paint.Ramp(d, Paint.Hex("#ffd9f2"), Paint.Hex("#ff8fc8"), Paint.Hex("#a54fd0"), Paint.Hex("#4a2390"), Paint.Hex("#211058"));
        });

        // A slow sunburst from behind the title.
        const int wedges = 18;
        for (var i = 0; i < wedges; i++)
        {
            var a0 = (i + 0.1f) * 2 * MathF.PI / wedges;
            var a1 = (i + 0.5f) * 2 * MathF.PI / wedges;
            var wedge = Shape.Polygon(centre, centre + V(MathF.Cos(a0), MathF.Sin(a0)) * 1600, centre + V(MathF.Cos(a1), MathF.Sin(a1)) * 1600);
            c.Fill(wedge, (x, y) =>
            {
                var d = Vector2.Distance(V(x, y), centre);
                return Paint.Alpha(Paint.Hex("#ffffff"), 0.09f * Paint.Smoothstep(40, 200, d) * (1 - Paint.Smoothstep(300, 900, d)));
            }, Blend.Add);
        }

        // Sparkles and bubbles floating up.
        var rng = new Rng(71);
        for (var i = 0; i < 40; i++)
        {
            var p = V(rng.Range(20, 1260), rng.Range(20, 560));
            var r = rng.Range(4, 18);
            if (Vector2.Distance(p, centre) < 260)
                continue;
            c.Fill(Shape.Circle(p, r), Paint.Alpha(Paint.Hex("#ffffff"), 0.08f));
            c.Fill(Shape.Ring(p, r, r - MathF.Max(1.2f, r * 0.12f)), Paint.Alpha(Paint.Hex("#ffffff"), 0.45f));
            c.Fill(Shape.Ellipse(p + V(-r * 0.35f, -r * 0.4f), r * 0.28f, r * 0.18f, -35), Paint.Alpha(Paint.Hex("#ffffff"), 0.75f));
        }
        for (var i = 0; i < 26; i++)
        {
            var p = V(rng.Range(20, 1260), rng.Range(20, 520));
            Sparkle(c, p, rng.Range(4, 9), Paint.Alpha(Paint.Hex("#fff6c0"), 0.85f));
        }

        // Layered waves at the bottom, with coral silhouettes between them.
        Wave(c, 560, 14, 0.011f, 0.3f, Paint.Hex("#35c6d8"), Paint.Hex("#1c8fb8"), true);
        var coral = new Rng(81);
        foreach (var x in new[] { 110f, 300f, 990f, 1180f })
            Coral(c, coral, V(x, 640), coral.Range(110, 140), Paint.Hex("#1a7fa8"), Paint.Hex("#3fb8d8"));
        Wave(c, 612, 12, 0.014f, 1.7f, Paint.Hex("#1ea8c4"), Paint.Hex("#0f6f9e"), true);
        Wave(c, 664, 10, 0.018f, 3.1f, Paint.Hex("#128aa8"), Paint.Hex("#0a4f80"), true);

        Vignette(c, 0.3f);
        return c;
    }

    private static void LightRays(Canvas c, Rng rng, int count, Color colour, float strength, float depth)
    {
        for (var i = 0; i < count; i++)
        {
            var x = 80 + i * (Width - 160) / (count - 1f) + rng.Range(-60, 60);
            var top = V(x, -40);
            var lean = rng.Range(0.18f, 0.32f);
            var w0 = rng.Range(30, 60);
            var w1 = rng.Range(110, 190);
            var axis = Vector2.Normalize(V(lean, 1));
            var side = V(axis.Y, -axis.X);
            var end = top + axis * depth * 1.2f;
            var ray = Shape.Polygon(top - side * w0, top + side * w0, end + side * w1, end - side * w1);
            var k = strength * rng.Range(0.6f, 1.1f);
            c.Fill(ray, (px, py) =>
            {
                var d = V(px, py) - top;
                var along = Vector2.Dot(d, axis);
                var across = MathF.Abs(Vector2.Dot(d, side));
                var half = w0 + (w1 - w0) * Math.Clamp(along / (depth * 1.2f), 0, 1);
                var edge = 1 - Paint.Smoothstep(0.3f, 1f, across / half);
                var fade = 1 - Paint.Smoothstep(0, depth, along);
                return Paint.Alpha(colour, k * edge * fade);
            }, Blend.Add);
        }
    }

    private static void Ridge(Canvas c, int seed, float baseY, float height, Color colour)
    {
        var pts = new List<Vector2> { V(0, Height) };
        for (var i = 0; i <= 160; i++)
        {
            var x = i * Width / 160f;
            var n = Noise.Fractal(seed, x / 260f, 0.5f, 3);
            pts.Add(V(x, baseY - n * height));
        }
        pts.Add(V(Width, Height));
        c.Fill(Shape.Polygon(pts), colour);
    }

    private static float SandTop(float x) =>
        628 + 14 * MathF.Sin(x * 0.006f + 1.3f) + 8 * MathF.Sin(x * 0.017f) - 12 * MathF.Exp(-MathF.Pow((x - 640) / 260, 2));

    private static void Sand(Canvas c)
    {
        var pts = new List<Vector2> { V(0, Height) };
        for (var i = 0; i <= 256; i++)
            pts.Add(V(i * Width / 256f, SandTop(i * Width / 256f)));
        pts.Add(V(Width, Height));
        var light = Paint.Hex("#f6dfa4");
        var mid = Paint.Hex("#e6c27e");
        var dark = Paint.Hex("#c49a5c");
        c.Fill(Shape.Polygon(pts), (x, y) =>
        {
            var depth = (y - SandTop(x)) / 90f;
            var col = Paint.Ramp(depth, light, mid, dark);
            // Ripples and a soft grain, both smooth enough to pack well.
            var ripple = MathF.Sin(x * 0.05f + MathF.Sin(y * 0.09f) * 2.2f + y * 0.35f);
            col = Paint.Shade(col, 1 - 0.05f * Paint.Smoothstep(0.6f, 1f, ripple));
            var grain = Noise.Value(5, x / 3f, y / 3f);
            col = Paint.Shade(col, 0.97f + 0.05f * grain);
            // The sand's top edge catches the light.
            return Paint.Tint(col, 0.35f * (1 - Paint.Smoothstep(0, 0.06f, depth)));
        });
    }

    private static void Rock(Canvas c, Rng rng, Vector2 foot, float rx, float ry)
    {
        var pts = new List<Vector2>();
        var seed = rng.Int(0, 1000);
        for (var i = 0; i <= 40; i++)
        {
            var a = MathF.PI + i * MathF.PI / 40;
            var r = 0.85f + 0.3f * Noise.Value(seed, i / 6f, 0);
            pts.Add(foot + V(MathF.Cos(a) * rx * r, MathF.Sin(a) * ry * r));
        }
        pts.Add(foot + V(rx, 12));
        pts.Add(foot + V(-rx, 12));
        var rock = Shape.Polygon(Curves.Smooth(pts, 3));
        var line = Paint.Hex("#2a2346");
        c.Fill(Shape.Stroke(rock, 4).Add(rock), line);
        var light = Paint.Hex("#a797c8");
        var mid = Paint.Hex("#7566a0");
        var dark = Paint.Hex("#4a3f72");
        c.Fill(rock, (x, y) =>
        {
            var d = Vector2.Distance(V(x, y), foot + V(-rx * 0.35f, -ry * 0.75f)) / (rx * 1.5f);
            var col = Paint.Ramp(d, light, mid, dark);
            var n = Noise.Fractal(seed + 7, x / 14f, y / 14f, 2);
            return Paint.Shade(col, 0.9f + 0.18f * n);
        });
        // Moss on the top.
        c.Fill(Shape.Ellipse(foot + V(-rx * 0.2f, -ry * 0.88f), rx * 0.45f, ry * 0.12f), Paint.Alpha(Paint.Hex("#6fcf7a"), 0.55f), Blend.Atop);
    }

    private static void Seaweed(Canvas c, Rng rng, Vector2 root, float height, float width, Color dark, Color light, float opacity)
    {
        var spine = new List<Vector2>();
        var phase = rng.Range(0, 6.28f);
        for (var i = 0; i <= 8; i++)
        {
            var t = i / 8f;
            spine.Add(root + V(MathF.Sin(phase + t * 4.2f) * 14 * t, -height * t));
        }
        var smooth = Curves.Smooth(spine, 6);
        var blade = Shape.Ribbon(smooth, t => width * (1 - t * 0.75f) * (0.75f + 0.25f * MathF.Sin(t * 18 + phase)));
        var layer = new Canvas(c.Width, c.Height);
        layer.Fill(Shape.Stroke(blade, 3).Add(blade), Paint.Shade(dark, 0.55f));
        layer.Fill(blade, (x, y) => Paint.Mix(dark, light, Paint.Smoothstep(root.Y, root.Y - height, y)));
        layer.Fill(Shape.Stroke(smooth.Take(smooth.Count - 4).ToList(), 1.6f), Paint.Alpha(Paint.Tint(light, 0.4f), 0.6f));
        c.Draw(layer, 0, 0, opacity);
    }

    private static void Coral(Canvas c, Rng rng, Vector2 root, float height, Color colour, Color tip)
    {
        var branches = new List<(List<Vector2> Pts, float Width)>();
        void Grow(Vector2 from, float angle, float length, float width, int depth)
        {
            var pts = new List<Vector2> { from };
            var p = from;
            for (var i = 1; i <= 4; i++)
            {
                angle += rng.Range(-0.18f, 0.18f);
                p += V(MathF.Cos(angle), MathF.Sin(angle)) * length / 4;
                pts.Add(p);
            }
            branches.Add((pts, width));
            if (depth == 0)
                return;
            Grow(p, angle - rng.Range(0.35f, 0.6f), length * 0.72f, width * 0.75f, depth - 1);
            Grow(p, angle + rng.Range(0.35f, 0.6f), length * 0.72f, width * 0.75f, depth - 1);
        }
        Grow(root, -MathF.PI / 2, height * 0.45f, height * 0.16f, 2);
        var outline = new Shape();
        var body = new Shape();
        foreach (var (pts, w) in branches)
        {
            outline.Add(Shape.Stroke(pts, w + 5));
            body.Add(Shape.Stroke(pts, w));
        }
        c.Fill(outline, Paint.Shade(colour, 0.45f));
        c.Fill(body, (x, y) => Paint.Mix(colour, tip, Paint.Smoothstep(root.Y, root.Y - height * 1.3f, y)));
        foreach (var (pts, w) in branches)
            c.Fill(Shape.Circle(pts[^1] + V(-w * 0.12f, -w * 0.12f), w * 0.18f), Paint.Alpha(Paint.Hex("#ffffff"), 0.35f));
    }

    private static void Starfish(Canvas c, Vector2 at, float r, float rotation, Color colour)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = (rotation - 90 + i * 36) * MathF.PI / 180;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            pts.Add(at + V(MathF.Cos(a) * rr, MathF.Sin(a) * rr * 0.75f));
        }
        var star = Shape.Polygon(Curves.Smooth([.. pts, pts[0]], 4));
        c.Fill(Shape.Stroke(star, 2.5f).Add(star), Paint.Shade(colour, 0.45f));
        c.Fill(star, (x, y) => Paint.Mix(Paint.Tint(colour, 0.35f), colour, Vector2.Distance(V(x, y), at) / r));
    }

    private static void Shell(Canvas c, Vector2 at, float r)
    {
        var shape = Shape.Polygon(Curves.Arc(at, r * 1.2f, r, 180, 360).Append(at + V(0, r * 0.5f)));
        c.Fill(Shape.Stroke(shape, 2).Add(shape), Paint.Hex("#8a5060"));
        c.Fill(shape, (x, y) => Paint.Mix(Paint.Hex("#fff3f0"), Paint.Hex("#ffb7b0"), (y - (at.Y - r)) / (1.5f * r)));
        for (var i = 1; i < 5; i++)
        {
            var a = (180 + i * 36) * MathF.PI / 180;
            c.Fill(Shape.Stroke([at + V(0, r * 0.4f), at + V(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.85f)], 1.1f), Paint.Alpha(Paint.Hex("#b06a70"), 0.7f));
        }
    }

    private static void Bubbles(Canvas c, Rng rng, Vector2 from, int count)
    {
        var p = from;
        for (var i = 0; i < count; i++)
        {
            var r = rng.Range(3, 8) + i * 0.4f;
            p += V(rng.Range(-10, 10), -rng.Range(28, 55));
            c.Fill(Shape.Circle(p, r), Paint.Alpha(Paint.Hex("#ffffff"), 0.1f));
            c.Fill(Shape.Ring(p, r, r - 1.4f), Paint.Alpha(Paint.Hex("#ffffff"), 0.55f));
            c.Fill(Shape.Circle(p + V(-r * 0.35f, -r * 0.35f), r * 0.25f), Paint.Alpha(Paint.Hex("#ffffff"), 0.8f));
        }
    }

    private static void Sparkle(Canvas c, Vector2 p, float r, Color colour)
    {
        var star = Shape.Polygon(p + V(0, -r * 2), p + V(r * 0.3f, -r * 0.3f), p + V(r * 2, 0), p + V(r * 0.3f, r * 0.3f),
            p + V(0, r * 2), p + V(-r * 0.3f, r * 0.3f), p + V(-r * 2, 0), p + V(-r * 0.3f, -r * 0.3f));
        c.Fill(star, colour);
    }

    private static void Wave(Canvas c, float baseY, float amp, float freq, float phase, Color top, Color bottom, bool foam)
    {
        float Y(float x) => baseY + amp * MathF.Sin(x * freq + phase) + amp * 0.4f * MathF.Sin(x * freq * 2.7f + phase * 1.9f);
        var pts = new List<Vector2> { V(0, Height) };
        for (var i = 0; i <= 256; i++)
            pts.Add(V(i * Width / 256f, Y(i * Width / 256f)));
        pts.Add(V(Width, Height));
        c.Fill(Shape.Polygon(pts), (x, y) => Paint.Mix(top, bottom, (y - baseY + amp) / (Height - baseY + amp)));
        if (foam)
            c.Fill(Shape.Stroke(pts.Skip(1).SkipLast(1).ToList(), 4), Paint.Alpha(Paint.Hex("#dffcff"), 0.75f));
    }

    private static void Vignette(Canvas c, float strength)
    {
        c.FillAll((x, y) =>
        {
            var dx = (x - Width / 2f) / (Width / 2f);
            var dy = (y - Height / 2f) / (Height / 2f);
            var d = MathF.Sqrt(dx * dx * 0.8f + dy * dy * 0.6f);
            return Paint.Alpha(Paint.Hex("#000020"), strength * Paint.Smoothstep(0.6f, 1.3f, d));
        });
    }
}
