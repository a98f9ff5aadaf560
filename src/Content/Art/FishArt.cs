using System.Numerics;

namespace Pesk.Content.Art;

/// <summary>
/// The fish kinds: each a sheet of <see cref="Frames"/> frames in one row, one swimming cycle, the fish facing
/// right (+x) and centred in its frame.
/// </summary>
internal static class FishArt
{
    public const int Frames = 8;

    public static IEnumerable<ArtFile> All(List<string> warnings)
    {
        yield return Sheet("clown", 64, 40, Clown, warnings);
        yield return Sheet("tang", 96, 60, Tang, warnings);
        yield return Sheet("puffer", 96, 76, Puffer, warnings);
        yield return Sheet("shark", 176, 88, Shark, warnings);
        yield return Sheet("goldking", 200, 120, GoldKing, warnings);
    }

    private static ArtFile Sheet(string name, int w, int h, Action<Canvas, float> draw, List<string> warnings)
    {
        var sheet = new Canvas(w * Frames, h);
        for (var i = 0; i < Frames; i++)
        {
            var frame = new Canvas(w, h);
            draw(frame, i * 2 * MathF.PI / Frames);
            if (TouchesEdge(frame))
                warnings.Add($"fish/{name}.png frame {i} reaches the frame edge");
            sheet.Draw(frame, i * w, 0);
        }
        return new ArtFile($"arts/fish/{name}.png", sheet.ToPng(),
            $"{Frames} frames of {w}x{h} in one row, left to right; facing right; pivot (0.5, 0.5)");
    }

    /// <summary>Frames must keep a clear pixel at every edge so filtering does not bleed between frames.</summary>
    public static bool TouchesEdge(Canvas c)
    {
        for (var x = 0; x < c.Width; x++)
            if (c.AlphaAt(x, 0) > 0.01f || c.AlphaAt(x, c.Height - 1) > 0.01f)
                return true;
        for (var y = 0; y < c.Height; y++)
            if (c.AlphaAt(0, y) > 0.01f || c.AlphaAt(c.Width - 1, y) > 0.01f)
                return true;
        return false;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Clown(Canvas c, float phase)
    {
        var body = new BodyProfile(NoseX: 59, TailX: 18, Cy: 20, TopH: 11.5f, BotH: 10.5f, Skew: 0.75f, Blunt: 0.55f, Ped: 0.4f);
        var f = new FishPainter(c, body, amplitude: 2.6f, phase);
        var orange = Paint.Hex("#ff7a1a");
        var light = Paint.Hex("#ffb14a");
        var line = Paint.Hex("#3a1204");
        var black = Paint.Hex("#1c1410");
        var tail = f.Swing(1f) * 14;

        f.Fin([V(19, 17), V(11, 11), V(5, 10), V(3, 16), V(5, 20), V(3, 24), V(5, 30), V(11, 29), V(19, 23)], V(19, 20), tail, orange, black, line, 1.2f, 6, 14, 0.72f);
        f.Fin([V(28, 11), V(31, 6), V(36, 4), V(40, 6.5f), V(43, 7), V(47, 5), V(51, 6.5f), V(53, 11)], V(40, 12), 0, orange, black, line, 1.2f, 5, 8, 0.6f);
        f.Fin([V(24, 28), V(23, 33), V(27, 35), V(32, 30)], V(28, 28), f.Swing(0.8f) * 8, orange, black, line, 1.2f, 4, 7, 0.6f);

        float[] bands = [0.18f, 0.5f, 0.86f];
        float[] widths = [0.075f, 0.085f, 0.05f];
        var white = Paint.Hex("#ffffff");
        f.FillBody((t, v) =>
        {
            var col = FishPainter.Shaded(orange, light, t, v, 0.35f);
            const float px = 1f / 41f; // one pixel in body fractions
            for (var i = 0; i < bands.Length; i++)
            {
                // Bands bow toward the tail at the middle of the body, white with a black rim.
                var d = t - bands[i] - 0.05f * (1 - v * v);
                col = Paint.Mix(col, black, FishPainter.Band(d, widths[i] + 0.03f, px * 0.6f));
                var w = Paint.Shade(white, 1f - 0.12f * Paint.Smoothstep(0.6f, 1f, MathF.Abs(v)));
                col = Paint.Mix(col, w, FishPainter.Band(d, widths[i], px * 0.6f));
            }
            return col;
        }, line, 1.3f);

        var pect = FishPainter.Rotate(Curves.Ellipse(V(43, 25), 5, 2.8f, 25), V(40, 24), f.Swing(0.1f) * 18);
        f.Fin(pect, V(40, 24), 0, light, black, line, 1f, 4, 0, 0.7f);
        f.Eye(V(51.5f, 17.5f), 3.2f, Paint.Hex("#3a2a20"), line);
        f.Line(Curves.Arc(V(57, 22.5f), 2.2f, 1.4f, 60, 150), 1f, line);
    }

    private static void Tang(Canvas c, float phase)
    {
        var body = new BodyProfile(NoseX: 89, TailX: 24, Cy: 30, TopH: 20, BotH: 18, Skew: 0.85f, Blunt: 0.5f, Ped: 0.24f);
        var f = new FishPainter(c, body, amplitude: 3.5f, phase);
        var blue = Paint.Hex("#2a62e0");
        var belly = Paint.Hex("#6cb6ff");
        var deep = Paint.Hex("#0d1a4a");
        var line = Paint.Hex("#0b1640");
        var yellow = Paint.Hex("#ffd21a");
        var tail = f.Swing(1f) * 14;

        f.Fin([V(27, 26), V(18, 18), V(8, 10), V(11, 20), V(14, 30), V(11, 40), V(8, 50), V(18, 42), V(27, 34)], V(26, 30), tail, yellow, Paint.Hex("#ffb000"), line, 1.4f, 7);
        f.Fin([V(34, 22), V(40, 11), V(52, 7), V(66, 7), V(76, 11), V(80, 14)], V(58, 16), 0, blue, deep, line, 1.4f, 10, 20);
        f.Fin([V(36, 38), V(42, 50), V(54, 53), V(66, 48), V(72, 43)], V(56, 44), f.Swing(0.6f) * 4, blue, deep, line, 1.4f, 9, 16);

        f.FillBody((t, v) =>
        {
            var col = FishPainter.Shaded(blue, belly, t, v, 0.4f);
            // The dark "palette" mark: a band from behind the eye sweeping down to the tail, with a loop on the flank.
            const float tpx = 1f / 65f, vpx = 1f / 18f;
            var centre = -0.5f + 0.5f * t;
            var band = FishPainter.Band(v - centre, 0.2f - 0.08f * t, vpx) * Paint.Smoothstep(0.2f, 0.26f, t) * (1 - Paint.Smoothstep(0.88f, 0.93f, t));
            var lx = (t - 0.56f) / 0.2f;
            var ly = (v - 0.12f) / 0.42f;
            var ring = FishPainter.Band(MathF.Sqrt(lx * lx + ly * ly) - 1f, 0.22f, 0.8f * tpx / 0.2f);
            col = Paint.Mix(col, Paint.Mix(deep, col, 0.06f), MathF.Max(band, ring * Paint.Smoothstep(-0.1f, 0.05f, ly)));
            return Paint.Mix(col, yellow, Paint.Smoothstep(0.9f, 0.98f, t));
        }, line, 1.6f);

        var pect = FishPainter.Rotate(Curves.Ellipse(V(64, 35), 7.5f, 3.5f, 20), V(60, 34), f.Swing(0.2f) * 16);
        f.Fin(pect, V(60, 34), 0, yellow, Paint.Hex("#ffa800"), line, 1.2f, 5);
        f.Eye(V(78, 25), 4.8f, Paint.Hex("#2a62e0"), line);
        f.Line(Curves.Arc(V(86.5f, 33), 2.6f, 1.6f, 60, 150), 1.2f, line);
    }

    private static void Puffer(Canvas c, float phase)
    {
        var body = new BodyProfile(NoseX: 84, TailX: 22, Cy: 38, TopH: 27, BotH: 28, Skew: 1.05f, Blunt: 0.4f, Ped: 0.3f);
        var f = new FishPainter(c, body, amplitude: 2.2f, phase, waves: 1.8f);
        var back = Paint.Hex("#f5c232");
        var belly = Paint.Hex("#fff7d6");
        var spot = Paint.Hex("#b4611c");
        var line = Paint.Hex("#5a3208");
        var fin = Paint.Hex("#ffe27a");

        f.Fin([V(25, 32), V(15, 26), V(6, 27), V(9, 38), V(6, 49), V(15, 50), V(25, 44)], V(24, 38), f.Swing(1f) * 20, fin, Paint.Hex("#f0a020"), line, 1.4f, 6);
        f.Fin([V(48, 14), V(45, 6), V(52, 4), V(58, 12)], V(52, 13), f.Swing(0.5f) * 10, fin, Paint.Hex("#f0a020"), line, 1.3f, 4);
        f.Fin([V(46, 63), V(44, 71), V(51, 72), V(56, 63)], V(50, 63), -f.Swing(0.5f) * 10, fin, Paint.Hex("#f0a020"), line, 1.3f, 4);

        // Small spikes around the body, drawn first so only their tips show.
        var rng = new Rng(41);
        for (var i = 0; i < 22; i++)
        {
            var t = 0.12f + 0.8f * i / 21f + rng.Range(-0.01f, 0.01f);
            var top = i % 2 == 0;
            var x = body.NoseX - t * body.Length;
            var h = body.Half(t, top);
            var y = body.Cy + (top ? -h : h);
            var dir = top ? -1 : 1;
            f.Canvas.Fill(f.Bend(Shape.Polygon(V(x - 2.2f, y - dir * 2), V(x + 2.2f, y - dir * 2), V(x + 0.5f, y + dir * 4.5f))), line);
        }

        f.FillBody((t, v) =>
        {
            var col = FishPainter.Shaded(back, belly, t, v, 0.5f);
            if (v < 0.25f)
            {
                // Spots on a jittered grid of the back.
                var gx = t * 9f;
                var gy = v * 4f;
                var cx = MathF.Floor(gx);
                var cy = MathF.Floor(gy);
                var ox = Noise.Hash(7, (int)cx, (int)cy) * 0.5f + 0.25f;
                var oy = Noise.Hash(8, (int)cx, (int)cy) * 0.5f + 0.25f;
                var dx = gx - cx - ox;
                var dy = (gy - cy - oy) * 0.8f;
                var r = 0.2f + 0.08f * Noise.Hash(9, (int)cx, (int)cy);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < r && t > 0.12f)
                    return Paint.Mix(spot, col, Paint.Smoothstep(r - 0.06f, r, d) + 0.2f * Paint.Smoothstep(-0.1f, 0.25f, v));
            }
            return col;
        }, line, 1.6f);

        var pect = FishPainter.Rotate(Curves.Ellipse(V(58, 44), 7, 4, -30), V(56, 46), f.Swing(0f) * 28 + 10);
        f.Fin(pect, V(56, 46), 0, fin, Paint.Hex("#f0a020"), line, 1.2f, 5);
        f.Eye(V(70, 29), 7.2f, Paint.Hex("#3b7a2a"), line);
        f.Line(Curves.Arc(V(66, 19.5f), 6, 3, 200, 320), 1.6f, line);
        f.Canvas.Fill(Shape.Ellipse(f.Bend(V(83, 41)), 2.2f, 2.8f), line);
        f.Canvas.Fill(Shape.Ellipse(f.Bend(V(83, 41)), 1.1f, 1.6f), Paint.Hex("#d9533f"));
        f.Canvas.Fill(Shape.Ellipse(f.Bend(V(64, 42)), 4, 2.5f), Paint.Alpha(Paint.Hex("#ff7a6a"), 0.45f));
    }

    private static void Shark(Canvas c, float phase)
    {
        var body = new BodyProfile(NoseX: 170, TailX: 42, Cy: 46, TopH: 22, BotH: 18, Skew: 0.6f, Blunt: 0.72f, Ped: 0.18f);
        var f = new FishPainter(c, body, amplitude: 5.5f, phase, waves: 2.0f);
        var back = Paint.Hex("#4f7fb3");
        var belly = Paint.Hex("#f3f7fb");
        var line = Paint.Hex("#142a44");
        var finBack = Paint.Hex("#3f6ea3");
        var finTip = Paint.Hex("#2b4f7e");
        var tail = f.Swing(1f) * 8;

        f.Fin([V(46, 42), V(34, 28), V(22, 12), V(16, 11), V(22, 28), V(27, 44), V(20, 60), V(18, 68), V(26, 66), V(38, 56), V(46, 50)], V(44, 46), tail, finBack, finTip, line, 1.6f, 4);
        f.Fin([V(98, 28), V(108, 12), V(114, 5), V(118, 10), V(126, 26)], V(112, 26), f.Swing(0.45f) * 3, finBack, finTip, line, 1.6f, 3);
        f.Fin([V(64, 55), V(58, 64), V(62, 65), V(74, 58)], V(68, 56), 0, finBack, finTip, line, 1.4f, 3);
        f.Fin([V(58, 37), V(54, 31), V(58, 31), V(66, 36)], V(60, 36), 0, finBack, finTip, line, 1.4f, 3);

        f.FillBody((t, v) =>
        {
            var shade = FishPainter.Shaded(back, Paint.Tint(back, 0.35f), t, v, 0.3f);
            var split = 0.05f + 0.25f * t + 0.06f * MathF.Sin(t * 18);
            var k = Paint.Smoothstep(split - 0.06f, split + 0.06f, v);
            return Paint.Mix(shade, Paint.Shade(belly, 1f - 0.1f * Paint.Smoothstep(0.7f, 1f, v)), k);
        }, line, 1.8f);

        for (var i = 0; i < 3; i++)
        {
            var x = 131 - i * 5;
            f.Line(Curves.Arc(V(x - 6, 46), 5, 9, -35, 35), 1.3f, Paint.Alpha(line, 0.7f));
        }
        var pect = FishPainter.Rotate([V(122, 54), V(112, 70), V(102, 80), V(108, 80), V(122, 70), V(132, 56)], V(126, 55), f.Swing(0.3f) * 8);
        f.Fin(pect, V(126, 55), 0, finBack, finTip, line, 1.6f, 3);
        f.Eye(V(153, 39), 4.3f, Paint.Hex("#203040"), line);
        f.Line(Curves.Quad(V(148, 52), V(158, 57), V(168, 50)), 1.6f, line);
        f.Canvas.Fill(Shape.Ellipse(f.Bend(V(145, 49)), 4, 2.2f), Paint.Alpha(Paint.Hex("#ff8fa0"), 0.35f));
    }

    private static void GoldKing(Canvas c, float phase)
    {
        var body = new BodyProfile(NoseX: 192, TailX: 78, Cy: 60, TopH: 32, BotH: 29, Skew: 0.8f, Blunt: 0.55f, Ped: 0.34f);
        var f = new FishPainter(c, body, amplitude: 4, phase, waves: 2.6f);
        var back = Paint.Hex("#ff7a12");
        var gold = Paint.Hex("#ffc21f");
        var belly = Paint.Hex("#fff2a8");
        var line = Paint.Hex("#6b2a00");
        var finRoot = Paint.Hex("#ff8a1e");
        var finTip = Paint.Alpha(Paint.Hex("#fff0a0"), 0.85f);
        var tail = f.Swing(1f) * 6;

        // A big double fan tail with a ruffled edge.
        var tailPts = new List<Vector2> { V(82, 52), V(62, 40), V(40, 26), V(22, 18), V(14, 22), V(18, 30), V(14, 38), V(26, 48), V(38, 58),
            V(56, 60), V(38, 62), V(26, 72), V(14, 82), V(18, 90), V(14, 98), V(22, 102), V(40, 94), V(62, 80), V(82, 68) };
        f.Fin(tailPts, V(80, 60), tail, finRoot, finTip, line, 1.6f, 12, 80);
        f.Fin([V(112, 44), V(116, 26), V(130, 12), V(150, 8), V(166, 16), V(176, 32), V(170, 46)], V(146, 36), f.Swing(0.4f) * 4, finRoot, finTip, line, 1.6f, 12, 32);
        f.Fin([V(104, 78), V(98, 96), V(106, 106), V(118, 96), V(126, 82)], V(114, 80), f.Swing(0.8f) * 10, finRoot, finTip, line, 1.5f, 8, 28);

        var rng = new Rng(77);
        var sparkles = Enumerable.Range(0, 5).Select(_ => (T: rng.Range(0.2f, 0.8f), V: rng.Range(-0.7f, 0.1f), R: rng.Range(2f, 3.5f))).ToArray();
        f.FillBody((t, v) =>
        {
            var col = Paint.Ramp(Paint.Smoothstep(-0.95f, 0.85f, v), back, gold, gold, belly);
            col = FishPainter.Shaded(col, col, t, v, 0.5f);
            // Scales: rows of arcs, each edge a little darker.
            var sx = t * 12f + (MathF.Floor(v * 5f) % 2) * 0.5f;
            var sy = v * 5f;
            var fx = sx - MathF.Floor(sx) - 0.5f;
            var fy = sy - MathF.Floor(sy);
            var arc = MathF.Sqrt(fx * fx + fy * fy * 0.6f);
            if (t > 0.22f && t < 0.95f)
                col = Paint.Shade(col, 1f - 0.16f * Paint.Smoothstep(0.32f, 0.42f, arc) * (1 - Paint.Smoothstep(0.42f, 0.5f, arc)));
            return col;
        }, line, 2f);

        foreach (var s in sparkles)
        {
            var x = body.NoseX - s.T * body.Length;
            var y = body.Cy + s.V * body.Half(s.T, s.V < 0);
            var p = f.Bend(V(x, y));
            var star = Shape.Polygon(V(p.X, p.Y - s.R * 1.8f), V(p.X + s.R * 0.4f, p.Y - s.R * 0.4f), V(p.X + s.R * 1.8f, p.Y), V(p.X + s.R * 0.4f, p.Y + s.R * 0.4f),
                V(p.X, p.Y + s.R * 1.8f), V(p.X - s.R * 0.4f, p.Y + s.R * 0.4f), V(p.X - s.R * 1.8f, p.Y), V(p.X - s.R * 0.4f, p.Y - s.R * 0.4f));
            c.Fill(star, Paint.Alpha(Paint.Hex("#ffffff"), 0.85f));
        }

        // A gill line and the near pectoral fin.
        f.Line(Curves.Arc(V(168, 60), 10, 20, 120, 230), 1.6f, Paint.Alpha(line, 0.6f));
        var pect = FishPainter.Rotate([V(150, 70), V(136, 84), V(128, 96), V(140, 94), V(154, 78)], V(152, 72), f.Swing(0.2f) * 14);
        f.Fin(pect, V(152, 72), 0, finRoot, finTip, line, 1.5f, 6, 30);
        f.Eye(V(176, 50), 6.5f, Paint.Hex("#7a3a00"), line);
        // Whiskers that trail and swing.
        var sway = f.Swing(0.1f) * 3;
        f.Line(Curves.Quad(V(186, 66), V(178, 78 + sway), V(166, 84 + sway * 2)), 1.6f, line);
        f.Line(Curves.Quad(V(188, 64), V(186, 76 - sway), V(178, 86 - sway)), 1.4f, line);
        f.Line(Curves.Arc(V(186, 63), 3, 2, 40, 140), 1.4f, line);
    }
}
