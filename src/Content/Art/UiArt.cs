using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>Panels, buttons, the slider, the title plate and the loading spinner.</summary>
internal static class UiArt
{
    private static readonly Color Outline = Paint.Hex("#1a1030");
    private static readonly Color GoldDark = Paint.Hex("#c07000");
    private static readonly Color Gold = Paint.Hex("#ffc21f");
    private static readonly Color GoldLight = Paint.Hex("#fff1a0");
    private static readonly Color Navy = Paint.Hex("#123a7a");
    private static readonly Color NavyDeep = Paint.Hex("#0a1f4d");
    private static readonly Color Sea = Paint.Hex("#1e6fc0");
    private static readonly Color White = Paint.Hex("#ffffff");

    public static IEnumerable<ArtFile> All()
    {
        yield return Png("arts/ui/panel.png", Panel(), "128x128 dialog panel; nine-slice border 40 on every side; pivot (0.5, 0.5)");
        yield return Png("arts/ui/panel_inner.png", PanelInner(), "64x64 inset area for the message; nine-slice border 20 on every side");
        yield return Png("arts/ui/button_normal.png", Button(pressed: false), "192x72; nine-slice border 34 (left, bottom, right, top); face centred 4 px above the lip");
        yield return Png("arts/ui/button_pressed.png", Button(pressed: true), "192x72, same cut as button_normal; the face sits 4 px lower");
        yield return Png("arts/ui/slider_bg.png", SliderBack(), "64x32 track; nine-slice border 16 left and right, 0 top and bottom");
        yield return Png("arts/ui/slider_fill.png", SliderFill(), "64x24 fill, drawn inset 4 px inside the track; nine-slice border 12 left and right, 0 top and bottom");
        yield return Png("arts/ui/slider_handle.png", SliderHandle(), "48x48 knob; pivot (0.5, 0.5)");
        yield return Png("arts/ui/title_plate.png", TitlePlate(), "720x200 plate behind the title text; text area about 600x110 centred at (360, 92)");
        yield return Png("arts/ui/spinner.png", Spinner(), "64x64 loading icon, turned by the engine (30 degree steps look right); pivot (0.5, 0.5)");
    }

    private static ArtFile Png(string path, Canvas c, string layout) => new(path, c.ToPng(), layout);

    private static Vector2 V(float x, float y) => new(x, y);

    private static Func<float, float, Color> Vertical(float y0, float y1, params Color[] stops) =>
        (_, y) => Paint.Ramp((y - y0) / (y1 - y0), stops);

    /// <summary>A soft drop shadow of a shape, drawn first.</summary>
    private static void Shadow(Canvas c, Shape s, float dy, int blur, float alpha)
    {
        var sh = new Canvas(c.Width, c.Height);
        sh.Fill(s.Offset(0, dy), Paint.Alpha(Paint.Hex("#000000"), alpha));
        sh.Blur(blur);
        c.Draw(sh, 0, 0);
    }

    /// <summary>A rounded frame: dark outline, gold rim, and an inner area painted by <paramref name="inner"/>.</summary>
    private static void Framed(Canvas c, float x, float y, float w, float h, float radius, float rim, Func<float, float, Color> inner)
    {
        c.Fill(Shape.RoundedRect(x, y, w, h, radius), Outline);
        c.Fill(Shape.RoundedRect(x + 2, y + 2, w - 4, h - 4, radius - 2), Vertical(y, y + h, GoldLight, Gold, GoldDark));
        c.Fill(Shape.RoundedRect(x + 2 + rim - 1.5f, y + 2 + rim - 1.5f, w - 4 - 2 * rim + 3, h - 4 - 2 * rim + 3, radius - rim), Paint.Alpha(Outline, 0.8f));
        c.Fill(Shape.RoundedRect(x + 2 + rim, y + 2 + rim, w - 4 - 2 * rim, h - 4 - 2 * rim, radius - rim - 1), inner);
    }

    private static Canvas Panel()
    {
        var c = new Canvas(128, 128);
        Shadow(c, Shape.RoundedRect(4, 4, 120, 118, 30), 2, 2, 0.5f);
        Framed(c, 4, 3, 120, 119, 30, 8, Vertical(14, 114, Sea, Navy, Navy, NavyDeep));
        // A glossy line under the top rim.
        c.Fill(Shape.RoundedRect(20, 17, 88, 4, 2), Paint.Alpha(White, 0.25f));
        return c;
    }

    private static Canvas PanelInner()
    {
        var c = new Canvas(64, 64);
        c.Fill(Shape.RoundedRect(2, 2, 60, 60, 16), Paint.Alpha(Paint.Hex("#040c24"), 0.55f));
        c.Fill(Shape.RoundedRect(3.5f, 4.5f, 57, 56, 14.5f), Paint.Alpha(Paint.Hex("#2a6cc0"), 0.35f));
        c.Fill(Shape.Stroke(Shape.RoundedRect(2.5f, 2.5f, 59, 59, 15.5f), 1.2f), Paint.Alpha(Paint.Hex("#8fd0ff"), 0.5f));
        return c;
    }

    private static Canvas Button(bool pressed)
    {
        var c = new Canvas(192, 72);
        var top = pressed ? 9f : 5f;
        const float faceH = 56;
        Shadow(c, Shape.RoundedRect(4, 6, 184, 62, 28), 1, 2, 0.45f);
        // The lip under the face gives it depth; pressed, the face sinks onto it.
        c.Fill(Shape.RoundedRect(3, 9, 186, 60, 29), Outline);
        c.Fill(Shape.RoundedRect(5.5f, 11, 181, 55.5f, 27), Paint.Hex("#b34a00"));
        var face = Shape.RoundedRect(5.5f, top, 181, faceH - 3, 27);
        c.Fill(face, pressed
            ? Vertical(top, top + faceH, Paint.Hex("#ffc640"), Paint.Hex("#ff9a1a"), Paint.Hex("#f07800"))
            : Vertical(top, top + faceH, Paint.Hex("#ffe680"), Paint.Hex("#ffbf2a"), Paint.Hex("#ff8c0a")));
        c.Fill(Shape.Stroke(face, 2.2f), Paint.Alpha(Outline, 0.9f));
        // Gloss on the upper half of the face.
        var gloss = Shape.RoundedRect(18, top + 4, 156, 18, 9);
        c.Fill(gloss, Vertical(top + 4, top + 22, Paint.Alpha(White, pressed ? 0.35f : 0.6f), Paint.Alpha(White, 0.05f)));
        return c;
    }

    private static Canvas SliderBack()
    {
        var c = new Canvas(64, 32);
        c.Fill(Shape.RoundedRect(1, 1, 62, 30, 15), Outline);
        c.Fill(Shape.RoundedRect(3, 3, 58, 26, 13), Vertical(3, 29, Paint.Hex("#050f2a"), Paint.Hex("#0f2d66"), Paint.Hex("#1d4f9a")));
        c.Fill(Shape.RoundedRect(3, 27, 58, 2, 1), Paint.Alpha(Paint.Hex("#8fd0ff"), 0.35f));
        return c;
    }

    private static Canvas SliderFill()
    {
        var c = new Canvas(64, 24);
        c.Fill(Shape.RoundedRect(1, 1, 62, 22, 11), Vertical(1, 23, Paint.Hex("#b0fff0"), Paint.Hex("#3fe0b0"), Paint.Hex("#14a878")));
        c.Fill(Shape.RoundedRect(7, 3.5f, 50, 6, 3), Paint.Alpha(White, 0.55f));
        c.Fill(Shape.Stroke(Shape.RoundedRect(1.5f, 1.5f, 61, 21, 10.5f), 1.2f), Paint.Alpha(Paint.Hex("#06523a"), 0.8f));
        return c;
    }

    private static Canvas SliderHandle()
    {
        var c = new Canvas(48, 48);
        var centre = V(24, 23);
        Shadow(c, Shape.Circle(centre, 20), 2, 2, 0.5f);
        c.Fill(Shape.Circle(centre, 20), Outline);
        c.Fill(Shape.Circle(centre, 18), (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), centre + V(-6, -7)) / 30, GoldLight, Gold, GoldDark));
        c.Fill(Shape.Circle(centre, 9), Paint.Alpha(GoldDark, 0.9f));
        c.Fill(Shape.Circle(centre, 7.5f), (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), centre + V(3, 3)) / 12, GoldLight, Gold));
        c.Fill(Shape.Ellipse(centre + V(-7, -9), 5, 2.5f, -30), Paint.Alpha(White, 0.7f));
        return c;
    }

    private static Canvas TitlePlate()
    {
        var c = new Canvas(720, 200);
        // A wide rounded plate with a gold frame and a shell at each end.
        var outline = new List<Vector2>();
        const float cx = 360, cy = 96, rx = 318, ry = 82;
        for (var i = 0; i < 240; i++)
        {
            var a = i * 2 * MathF.PI / 240;
            // A squarish ellipse: wide straight top and bottom.
            var ca = MathF.Cos(a);
            var sa = MathF.Sin(a);
            var x = MathF.Sign(ca) * MathF.Pow(MathF.Abs(ca), 0.3f) * rx;
            var y = MathF.Sign(sa) * MathF.Pow(MathF.Abs(sa), 0.3f) * ry;
            outline.Add(V(cx + x, cy + y));
        }
        var plate = Shape.Polygon(outline);
        Shadow(c, plate, 6, 5, 0.45f);
        c.Fill(Shape.Stroke(plate, 6).Add(plate), Outline);
        c.Fill(plate, Vertical(cy - ry, cy + ry, GoldLight, Gold, GoldDark));
        var inner = plate.Transform(p => V(cx + (p.X - cx) * 0.96f, cy + (p.Y - cy) * 0.84f));
        c.Fill(Shape.Stroke(inner, 4).Add(inner), Paint.Alpha(Outline, 0.85f));
        c.Fill(inner, (x, y) =>
        {
            var k = (y - (cy - ry)) / (2 * ry);
            var col = Paint.Ramp(k, Paint.Hex("#3fa8ff"), Sea, Navy, NavyDeep);
            // Soft light bands across the water.
            var band = 0.5f + 0.5f * MathF.Sin(x * 0.018f + y * 0.05f);
            return Paint.Tint(col, 0.06f * band);
        });
        // Waves along the bottom of the plate.
        var waves = new List<Vector2> { V(30, 200) };
        for (var x = 30; x <= 690; x += 6)
            waves.Add(V(x, 142 + 6 * MathF.Sin(x * 0.045f)));
        waves.Add(V(690, 200));
        var waveLayer = new Canvas(720, 200);
        waveLayer.Fill(Shape.Polygon(waves), Paint.Alpha(Paint.Hex("#0a2a66"), 0.55f));
        waveLayer.Fill(Shape.Stroke(waves.Skip(1).SkipLast(1).ToList(), 2.5f), Paint.Alpha(Paint.Hex("#7fd8ff"), 0.8f));
        var stencil = new Canvas(720, 200);
        stencil.Fill(inner, White);
        waveLayer.Mask(stencil);
        c.Draw(waveLayer, 0, 0);
        // Bubbles.
        var rng = new Rng(5);
        for (var i = 0; i < 14; i++)
        {
            var p = V(rng.Range(70, 650), rng.Range(36, 140));
            var r = rng.Range(3, 9);
            if (MathF.Abs(p.X - cx) < 250 && MathF.Abs(p.Y - cy) < 45)
                continue;
            c.Fill(Shape.Ring(p, r, r - 1.5f), Paint.Alpha(White, 0.55f));
            c.Fill(Shape.Circle(p + V(-r * 0.35f, -r * 0.35f), r * 0.25f), Paint.Alpha(White, 0.8f));
        }
        // Shells on both ends of the frame.
        foreach (var side in new[] { -1f, 1f })
            Shell(c, V(cx + side * (rx - 6), cy), side);
        // Gloss across the top rim.
        c.Fill(Shape.Ellipse(V(cx, cy - ry + 9), 240, 4), Paint.Alpha(White, 0.35f));
        return c;
    }

    private static void Shell(Canvas c, Vector2 at, float side)
    {
        var fan = new List<Vector2> { at + V(-side * 4, 22) };
        for (var i = 0; i <= 20; i++)
        {
            var a = (-80 + i * 8) * MathF.PI / 180;
            var r = 34 + 2.5f * MathF.Cos(i * MathF.PI / 2.5f);
            fan.Add(at + V(side * MathF.Cos(a) * r * 0.8f, MathF.Sin(a) * r));
        }
        var shape = Shape.Polygon(fan);
        c.Fill(Shape.Stroke(shape, 5).Add(shape), Outline);
        c.Fill(shape, (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), at) / 40, Paint.Hex("#fff0f4"), Paint.Hex("#ffb0c8"), Paint.Hex("#ff7aa0")));
        for (var i = 1; i < 6; i++)
        {
            var a = (-80 + i * 160f / 6) * MathF.PI / 180;
            c.Fill(Shape.Stroke([at + V(-side * 4, 22) * 0.8f + V(side * 2, 0), at + V(side * MathF.Cos(a) * 26, MathF.Sin(a) * 32)], 1.6f), Paint.Alpha(Paint.Hex("#c04070"), 0.6f));
        }
    }

    private static Canvas Spinner()
    {
        var c = new Canvas(64, 64);
        var centre = V(32, 32);
        for (var i = 0; i < 12; i++)
        {
            var a = (-90 + i * 30) * MathF.PI / 180;
            var p = centre + V(MathF.Cos(a), MathF.Sin(a)) * 23;
            var k = i / 11f;
            var r = 3f + 3.2f * k;
            c.Fill(Shape.Circle(p, r + 1.4f), Paint.Alpha(Outline, 0.3f + 0.6f * k));
            c.Fill(Shape.Circle(p, r), Paint.Alpha(Paint.Mix(Paint.Hex("#7fe8ff"), GoldLight, k), 0.35f + 0.65f * k));
        }
        return c;
    }
}
