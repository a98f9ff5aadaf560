using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>Fits the canvas scaler on its object to the 1920 x 1080 design: it matches the screen's shorter side in design terms.</summary>
public sealed class FixScreenRatio : Behaviour
{
    public static float width = 1920f;
    public static float height = 1080f;
    public static float windowRate = 1f;
    public static float screenRate = 1f;

    public float rateW = 1f;
    public float rateH = 1f;
    public CanvasScaler? canvasScaler;
    public Camera? camera3D;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        camera3D = GetComponent<Camera>();
        screenRate = width / height;
        Scale();
    }

    public void Scale()
    {
        rateW = Runtime.ScreenWidth / width;
        rateH = Runtime.ScreenHeight / height;
        windowRate = Math.Min(rateW, rateH);
        if (canvasScaler is { IsAlive: true })
            canvasScaler.MatchWidthOrHeight = rateW > rateH ? 1 : 0;
    }
}
