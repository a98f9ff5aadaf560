namespace Pesk.Engine.Skeletal;

/// <summary>The cubic curve from (0, 0) to (1, 1) with two control points, as keys use it.</summary>
internal static class BezierCurve
{
    /// <summary>
    /// The curve's y where its x is <paramref name="x"/> (0 to 1). With both control x in [0, 1] x
    /// grows with the curve parameter, so Newton steps from a guess, kept inside a shrinking
    /// bracket, find it.
    /// </summary>
    public static float YAtX(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0)
            return 0;
        if (x >= 1)
            return 1;
        float lo = 0, hi = 1, t = x;
        for (var i = 0; i < 24; i++)
        {
            var fx = Point(x1, x2, t) - x;
            if (MathF.Abs(fx) < 1e-6f)
                break;
            if (fx > 0)
                hi = t;
            else
                lo = t;
            var slope = Slope(x1, x2, t);
            var next = slope > 1e-6f ? t - fx / slope : (lo + hi) / 2;
            t = next > lo && next < hi ? next : (lo + hi) / 2;
        }
        return Point(y1, y2, t);
    }

    /// <summary>One coordinate of the curve at parameter <paramref name="t"/>, the ends being 0 and 1.</summary>
    public static float Point(float c1, float c2, float t)
    {
        var u = 1 - t;
        return 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t;
    }

    private static float Slope(float c1, float c2, float t)
    {
        var u = 1 - t;
        return 3 * u * u * c1 + 6 * u * t * (c2 - c1) + 3 * t * t * (1 - c2);
    }
}
