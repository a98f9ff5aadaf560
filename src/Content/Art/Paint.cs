using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>Colour helpers for the generators.</summary>
internal static class Paint
{
    public static Color Hex(string html) =>
        Color.TryParseHtml(html, out var c) ? c : throw new ArgumentException($"bad colour '{html}'");

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Scales the colour channels (not alpha) by <paramref name="k"/>.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Moves a colour toward white by <paramref name="t"/>.</summary>
    public static Color Tint(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);

    public static Color Alpha(Color c, float a) => c with { A = c.A * a };

    public static float Smoothstep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A colour from a gradient of evenly spaced stops.</summary>
    public static Color Ramp(float t, params Color[] stops)
    {
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        var i = Math.Min((int)t, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], t - i);
    }
}
