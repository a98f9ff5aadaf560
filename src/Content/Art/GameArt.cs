using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>The cannon, its shot and net, the coin and the score digits.</summary>
internal static class GameArt
{
    public const int CoinFrames = 6;

    private static readonly Color Outline = Paint.Hex("#2a1a0a");
    private static readonly Color GoldDark = Paint.Hex("#b86a00");
    private static readonly Color Gold = Paint.Hex("#ffc21f");
    private static readonly Color GoldLight = Paint.Hex("#fff1a0");
    private static readonly Color Steel = Paint.Hex("#3d78c8");
    private static readonly Color SteelDark = Paint.Hex("#173a73");
    private static readonly Color SteelLight = Paint.Hex("#9fd2ff");

    public static IEnumerable<ArtFile> All(List<string> warnings)
    {
        yield return Png("arts/game/cannon_base.png", CannonBase(), "192x96; pivot (0.5, 0) bottom centre; the barrel turns about (96, 84) from the top left, i.e. (0.5, 0.125)");
        yield return Png("arts/game/cannon_barrel.png", CannonBarrel(), "64x128, pointing up; pivot (0.5, 0.21875), the hub centre (32, 100) from the top left; muzzle at (32, 6)");
        yield return Png("arts/game/bullet.png", Bullet(), "24x48, pointing up; pivot (0.5, 0.5)");
        yield return Png("arts/game/net.png", Net(), "160x160, the catch net; pivot (0.5, 0.5); net radius 74 px");
        var coin = Coin(warnings);
        yield return Png("arts/game/coin.png", coin, $"{CoinFrames} frames of 48x48 in one row (a half turn, loops); pivot (0.5, 0.5)");
        yield return Png("arts/game/digits.png", Digits(warnings), "10 frames of 32x44 in one row, digits 0 to 9; pivot (0.5, 0.5); advance 28 px");
    }

    private static ArtFile Png(string path, Canvas c, string layout) => new(path, c.ToPng(), layout);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A gold fill lit from the upper left.</summary>
    private static Func<float, float, Color> GoldPaint(float x0, float y0, float x1, float y1) => (x, y) =>
    {
        var t = ((x - x0) / (x1 - x0) * 0.35f) + ((y - y0) / (y1 - y0) * 0.65f);
        return Paint.Ramp(t, GoldLight, Gold, Gold, GoldDark);
    };

    private static Canvas CannonBase()
    {
        var c = new Canvas(192, 96);
        // Platform: a wide plate with a gold rim, sitting on the bottom edge.
        var plate = Shape.Polygon(Curves.Smooth([V(4, 95), V(10, 70), V(30, 58), V(96, 54), V(162, 58), V(182, 70), V(188, 95)], 6));
        var shadow = new Canvas(192, 96);
        shadow.Fill(plate.Offset(0, -3), Paint.Alpha(Paint.Hex("#000000"), 0.35f));
        shadow.Blur(3);
        c.Draw(shadow, 0, 0);
        c.Fill(plate, Outline);
        var inner = Shape.Polygon(Curves.Smooth([V(8, 96), V(13, 72), V(32, 61), V(96, 57.5f), V(160, 61), V(179, 72), V(184, 96)], 6));
        c.Fill(inner, GoldPaint(8, 57, 184, 96));
        var band = Shape.Polygon(Curves.Smooth([V(16, 96), V(20, 78), V(36, 68), V(96, 65), V(156, 68), V(172, 78), V(176, 96)], 6));
        c.Fill(band, (x, y) => Paint.Mix(SteelDark, Steel, Paint.Smoothstep(96, 66, y)));
        // Rivets along the band.
        for (var i = 0; i < 9; i++)
        {
            var x = 28 + i * 17f;
            var y = 84 - 7 * MathF.Exp(-MathF.Pow((x - 96) / 60, 2));
            c.Fill(Shape.Circle(V(x, y), 3.2f), Outline);
            c.Fill(Shape.Circle(V(x, y), 2.3f), GoldPaint(x - 2, y - 2, x + 2, y + 2));
        }
        // The dome the barrel sits on.
        var centre = V(96, 84);
        c.Fill(Shape.Circle(centre, 44), Outline);
        c.Fill(Shape.Circle(centre, 41.5f), (x, y) =>
        {
            var d = Vector2.Distance(V(x, y), centre + V(-14, -16)) / 70;
            return Paint.Ramp(d, SteelLight, Steel, SteelDark);
        });
        c.Fill(Shape.Ring(centre, 41.5f, 35), GoldPaint(54, 42, 138, 126));
        c.Fill(Shape.Stroke(Curves.Ellipse(centre, 35, 35), 1.2f, closed: true), Paint.Alpha(Outline, 0.7f));
        c.Fill(Shape.Ellipse(centre + V(-16, -20), 10, 5, -35), Paint.Alpha(Paint.Hex("#ffffff"), 0.45f));
        return c;
    }

    private static Canvas CannonBarrel()
    {
        var c = new Canvas(64, 128);
        var hub = V(32, 100);
        // Tube: wider at the breech, with a flared muzzle.
        var tube = Shape.Polygon(V(16, 100), V(20, 18), V(44, 18), V(48, 100));
        Func<float, float, Color> cylinder = (x, y) =>
        {
            var u = (x - 16) / 32f;
            return Paint.Ramp(u, SteelDark, SteelLight, Steel, Steel, SteelDark);
        };
        c.Fill(Shape.Stroke(tube, 3f).Add(tube), Outline);
        c.Fill(tube, cylinder);
        for (var i = 0; i < 2; i++)
        {
            var y = 46 + i * 24;
            var ring = Shape.RoundedRect(15 + i * 0.5f, y, 34 - i, 8, 3);
            c.Fill(Shape.Stroke(ring, 2.4f), Outline);
            c.Fill(ring, (x, yy) => Paint.Ramp((x - 15) / 34f, GoldDark, GoldLight, Gold, GoldDark));
        }
        var muzzle = Shape.RoundedRect(12, 5, 40, 16, 5);
        c.Fill(Shape.Stroke(muzzle, 3f), Outline);
        c.Fill(muzzle, (x, y) => Paint.Ramp((x - 12) / 40f, GoldDark, GoldLight, Gold, GoldDark));
        c.Fill(Shape.Ellipse(V(32, 8.5f), 12, 2.6f), Paint.Hex("#241408"));
        // The hub.
        c.Fill(Shape.Circle(hub, 24), Outline);
        c.Fill(Shape.Circle(hub, 21.5f), (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), hub + V(-8, -9)) / 36, GoldLight, Gold, GoldDark));
        c.Fill(Shape.Circle(hub, 11), Outline);
        c.Fill(Shape.Circle(hub, 9), (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), hub + V(-3, -4)) / 14, SteelLight, Steel, SteelDark));
        c.Fill(Shape.Ellipse(V(24, 40), 2.5f, 16), Paint.Alpha(Paint.Hex("#ffffff"), 0.35f));
        return c;
    }

    private static Canvas Bullet()
    {
        var c = new Canvas(24, 48);
        var body = Shape.Polygon(Curves.Smooth([V(12, 4), V(17, 14), V(18, 28), V(15, 40), V(12, 43), V(9, 40), V(6, 28), V(7, 14), V(12, 4)], 8));
        var glow = new Canvas(24, 48);
        glow.Fill(body, Paint.Hex("#ffb020"));
        glow.Blur(3);
        c.Draw(glow, 0, 0, 0.9f);
        c.Fill(Shape.Stroke(body, 1.6f), Paint.Hex("#a04000"));
        c.Fill(body, (x, y) => Paint.Ramp((y - 4) / 40f, Paint.Hex("#fffbe0"), Paint.Hex("#ffd84a"), Paint.Hex("#ff9a1a"), Paint.Hex("#ff5a1a")));
        c.Fill(Shape.Ellipse(V(12, 17), 2.6f, 8), Paint.Alpha(Paint.Hex("#ffffff"), 0.85f));
        return c;
    }

    private static Canvas Net()
    {
        const float r = 74;
        var c = new Canvas(160, 160);
        var centre = V(80, 80);
        var cord = Paint.Hex("#f4fbff");
        var mesh = new Shape();
        const float step = 16;
        foreach (var angle in new[] { 45f, -45f })
        {
            var dir = new Vector2(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180));
            var nrm = new Vector2(-dir.Y, dir.X);
            for (var d = -r + step / 2; d < r; d += step)
            {
                var half = MathF.Sqrt(r * r - d * d);
                mesh.Add(Shape.Stroke([centre + nrm * d - dir * half, centre + nrm * d + dir * half], 2.2f));
            }
        }
        var glow = new Canvas(160, 160);
        glow.Fill(mesh, Paint.Hex("#7fe8ff"));
        glow.Fill(Shape.Ring(centre, r + 2, r - 3), Paint.Hex("#7fe8ff"));
        glow.Blur(2);
        c.Fill(Shape.Circle(centre, r), (x, y) =>
        {
            var k = Vector2.Distance(V(x, y), centre) / r;
            return Paint.Alpha(Paint.Hex("#8fe6ff"), 0.1f + 0.25f * k * k);
        });
        c.Draw(glow, 0, 0, 0.8f);
        c.Fill(mesh, Paint.Alpha(cord, 0.9f));
        // Knots where the cords cross: p = d1 n1 + d2 n2 for the two cord families.
        var n1 = Vector2.Normalize(V(-1, 1));
        var n2 = Vector2.Normalize(V(1, 1));
        for (var d1 = -r + step / 2; d1 < r; d1 += step)
            for (var d2 = -r + step / 2; d2 < r; d2 += step)
            {
                var p = centre + n1 * d1 + n2 * d2;
                if (Vector2.Distance(p, centre) < r - 3)
                    c.Fill(Shape.Circle(p, 2.3f), cord);
            }
        c.Fill(Shape.Ring(centre, r + 1.5f, r - 2.5f), Paint.Hex("#ffffff"));
        c.Fill(Shape.Stroke(Curves.Ellipse(centre, r - 0.5f, r - 0.5f), 1f, closed: true), Paint.Alpha(Paint.Hex("#2a7fb0"), 0.6f));
        return c;
    }

    private static Canvas Coin(List<string> warnings)
    {
        const int size = 48;
        var sheet = new Canvas(size * CoinFrames, size);
        for (var i = 0; i < CoinFrames; i++)
        {
            var f = new Canvas(size, size);
            var angle = i * MathF.PI / CoinFrames;
            var sx = MathF.Cos(angle);
            var face = MathF.Abs(sx);
            var centre = V(24, 24);
            const float r = 20;
            const float thick = 4;
            // Edge: the visible side of the coin's rim as it turns.
            var edgeShift = MathF.Sin(angle) * thick * (sx >= 0 ? 1 : -1);
            var rim = Shape.Ellipse(centre + V(edgeShift / 2, 0), MathF.Max(r * face, 0) + MathF.Abs(edgeShift) / 2 + 1.5f, r + 1.5f);
            f.Fill(rim, Outline);
            f.Fill(Shape.Ellipse(centre + V(edgeShift / 2, 0), r * face + MathF.Abs(edgeShift) / 2, r), (x, y) => Paint.Mix(GoldDark, Gold, Paint.Smoothstep(44, 8, y)));
            if (face > 0.12f)
            {
                var fc = centre - V(edgeShift / 2, 0);
                f.Fill(Shape.Ellipse(fc, r * face, r), (x, y) => Paint.Ramp(((x - fc.X) / (r * face) * 0.3f) + ((y - fc.Y + r) / (2 * r) * 0.7f), GoldLight, Gold, GoldDark));
                f.Fill(Shape.Stroke(Curves.Ellipse(fc, r * face * 0.78f, r * 0.78f), 1.6f, closed: true), Paint.Alpha(GoldDark, 0.9f));
                // A star on the face.
                var star = new List<Vector2>();
                for (var k = 0; k < 10; k++)
                {
                    var a = -MathF.PI / 2 + k * MathF.PI / 5;
                    var rr = k % 2 == 0 ? 10.5f : 4.5f;
                    star.Add(fc + new Vector2(MathF.Cos(a) * rr * face, MathF.Sin(a) * rr));
                }
                var starShape = Shape.Polygon(star);
                f.Fill(starShape.Offset(0.6f, 1), Paint.Alpha(GoldDark, 0.9f));
                f.Fill(starShape, (x, y) => Paint.Mix(GoldLight, Gold, Paint.Smoothstep(14, 34, y)));
                f.Fill(Shape.Ellipse(fc + V(-7 * face, -10), 4 * face + 0.5f, 2.2f, -30), Paint.Alpha(Paint.Hex("#ffffff"), 0.7f));
            }
            if (FishArt.TouchesEdge(f))
                warnings.Add($"game/coin.png frame {i} reaches the frame edge");
            sheet.Draw(f, i * size, 0);
        }
        return sheet;
    }

    /// <summary>Stroke paths of the digits in a unit box, y down.</summary>
    private static List<List<Vector2>> DigitStrokes(int d)
    {
        var c = V(0.5f, 0.5f);
        return d switch
        {
            0 => [Curves.Ellipse(c, 0.5f, 0.5f, 0, 40).Append(V(1f, 0.5f)).ToList()],
            1 => [[V(0.2f, 0.22f), V(0.55f, 0f), V(0.55f, 1f)]],
            2 => [Curves.Arc(V(0.5f, 0.28f), 0.48f, 0.28f, 190, 400).Concat([V(0f, 1f), V(1f, 1f)]).ToList()],
            3 => [Curves.Arc(V(0.48f, 0.26f), 0.46f, 0.26f, 200, 450), Curves.Arc(V(0.48f, 0.74f), 0.5f, 0.26f, 270, 525)],
            4 => [[V(0.75f, 1f), V(0.75f, 0f), V(0f, 0.7f), V(1f, 0.7f)]],
            5 => [new List<Vector2> { V(0.95f, 0f), V(0.14f, 0f), V(0.08f, 0.46f) }.Concat(Curves.Arc(V(0.48f, 0.68f), 0.5f, 0.32f, 220, 510)).ToList()],
            6 => [Curves.Ellipse(V(0.5f, 0.69f), 0.5f, 0.31f, 0, 32).Append(V(1f, 0.69f)).ToList(), Curves.Arc(V(1.0f, 0.69f), 1.0f, 0.69f, 180, 258)],
            7 => [[V(0f, 0f), V(1f, 0f), V(0.35f, 1f)]],
            8 => [Curves.Ellipse(V(0.5f, 0.25f), 0.4f, 0.25f, 0, 32).Append(V(0.9f, 0.25f)).ToList(), Curves.Ellipse(V(0.5f, 0.72f), 0.5f, 0.28f, 0, 32).Append(V(1f, 0.72f)).ToList()],
            _ => [Curves.Ellipse(V(0.5f, 0.31f), 0.5f, 0.31f, 0, 32).Append(V(1f, 0.31f)).ToList(), Curves.Arc(V(0f, 0.31f), 1.0f, 0.69f, 0, 78)],
        };
    }

    private static Canvas Digits(List<string> warnings)
    {
        const int w = 32, h = 44;
        var sheet = new Canvas(w * 10, h);
        for (var d = 0; d < 10; d++)
        {
            var f = new Canvas(w, h);
            var box = (X: 8f, Y: 7f, W: 16f, H: 29f);
            var strokes = DigitStrokes(d).Select(s => s.Select(p => V(box.X + p.X * box.W, box.Y + p.Y * box.H)).ToList()).ToList();
            var outer = new Shape();
            var inner = new Shape();
            foreach (var s in strokes)
            {
                outer.Add(Shape.Stroke(s, 10.5f));
                inner.Add(Shape.Stroke(s, 6f));
            }
            f.Fill(outer.Offset(1, 1.5f), Paint.Alpha(Paint.Hex("#000000"), 0.35f));
            f.Fill(outer, Outline);
            f.Fill(inner, (x, y) => Paint.Ramp((y - 5) / 34f, GoldLight, Gold, Paint.Hex("#ff9a1a")));
            if (FishArt.TouchesEdge(f))
                warnings.Add($"game/digits.png digit {d} reaches the frame edge");
            sheet.Draw(f, d * w, 0);
        }
        return sheet;
    }
}
