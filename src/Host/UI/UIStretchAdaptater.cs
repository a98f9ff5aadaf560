using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Host.UI;

/// <summary>Scales full-screen art made for 16:9 so that it covers the screen: uniform scale by the larger of <see cref="screenRatio"/>'s parts.</summary>
public class UIStretchAdaptater : Behaviour
{
    public const float DesignAspect = 1.7777778f;

    /// <summary>How much wider (x) or taller (y) than 16:9 the screen is; computed once per process.</summary>
    public static Vector2 screenRatio = Vector2.One;

    public static bool bInit;

    protected override void Awake()
    {
        if (!bInit)
        {
            bInit = true;
            screenRatio = RatioFor(Runtime.ScreenWidth, Runtime.ScreenHeight);
        }
        var s = MathF.Max(screenRatio.X, screenRatio.Y);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The ratio of a width × height screen to the 16:9 design.</summary>
    public static Vector2 RatioFor(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return Vector2.One;
        var a = (float)width / height;
        if (a > DesignAspect)
            return new Vector2(a / DesignAspect, 1);
        if (a < DesignAspect)
            return new Vector2(1, (float)height / width / 0.5625f);
        return Vector2.One;
    }
}
