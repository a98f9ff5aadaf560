namespace Pesk.Host.UI;

/// <summary>
/// The easing curves of the tweens, by the numbers scripts pass: 0 unset (the default,
/// out-quad), 1 linear, 2-31 sine, quad, cubic, quart, quint, expo, circ, elastic, back and
/// bounce as in, out and in-out, 32-35 flash, in-flash, out-flash, in-out-flash.
/// </summary>
public static class Ease
{
    public const int Unset = 0;
    public const int Linear = 1;
    public const int InSine = 2;
    public const int OutQuad = 6;
    public const int InOutQuad = 7;
    public const int InBack = 26;
    public const int OutBounce = 30;
    public const int InOutFlash = 35;

    /// <summary>The eased progress for <paramref name="t"/> in [0, 1]; unknown numbers ease as the default.</summary>
    public static float Evaluate(int etype, float t)
    {
        if (t <= 0)
            return 0;
        if (t >= 1)
            return 1;
        return etype switch
        {
            Linear => t,
            >= 2 and <= 31 => Family((etype - 2) / 3, (etype - 2) % 3, t),
            32 => t,
            33 => Family(1, 0, t),
            34 => Family(1, 1, t),
            35 => Family(1, 2, t),
            _ => Family(1, 1, t),
        };
    }

    /// <summary>One of the eleven curve families, as in (0), out (1) or in-out (2).</summary>
    private static float Family(int family, int mode, float t) => mode switch
    {
        0 => In(family, t),
        1 => 1 - In(family, 1 - t),
        _ => t < 0.5f ? In(family, 2 * t) / 2 : 1 - In(family, 2 - 2 * t) / 2,
    };

    private static float In(int family, float t)
    {
        const float back = 1.70158f;
        return family switch
        {
            0 => 1 - MathF.Cos(t * MathF.PI / 2),
            1 => t * t,
            2 => t * t * t,
            3 => t * t * t * t,
            4 => t * t * t * t * t,
            5 => t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
            6 => 1 - MathF.Sqrt(1 - t * t),
            7 => t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1.075f) * (2 * MathF.PI) / 0.3f),
            8 => t * t * ((back + 1) * t - back),
            9 => 1 - OutBounceCurve(1 - t),
            _ => t,
        };
    }

    private static float OutBounceCurve(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
