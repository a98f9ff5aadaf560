using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// Keeps the 1920 x 1080 design on any screen every frame: the canvas scaler matches the shorter
/// side and the cameras get a centred viewport of the design's shape (bars on the long side).
/// </summary>
public sealed class FixScreenRatioShare : Behaviour
{
    public static float width = 1920f;
    public static float height = 1080f;
    public static float windowRate = 1f;
    public static float screenRate = 1f;

    public float rateW = 1f;
    public float rateH = 1f;
    public CanvasScaler? canvasScaler;
    public Camera? camera3D;
    public Canvas? canvas;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        camera3D = GetComponent<Camera>();
        canvas = GetComponent<Canvas>();
        screenRate = width / height;
        Scale();
    }

    protected override void Update() => Scale();

    public void Scale()
    {
        rateW = Runtime.ScreenWidth / width;
        rateH = Runtime.ScreenHeight / height;
        Rect viewport;
        if (rateW > rateH)
        {
            windowRate = rateH;
            SetMatch(1);
            var w = rateH / rateW;
            viewport = new Rect((1 - w) / 2, 0, w, 1);
        }
        else
        {
            windowRate = rateW;
            SetMatch(0);
            var h = rateH > 0 ? rateW / rateH : 1;
            viewport = new Rect(0, (1 - h) / 2, 1, h);
        }
        if (canvas is { IsAlive: true, WorldCamera: { IsAlive: true } worldCamera })
            worldCamera.Rect = viewport;
        if (camera3D is { IsAlive: true })
            camera3D.Rect = viewport;
    }

    private void SetMatch(float match)
    {
        if (canvasScaler is { IsAlive: true } && canvasScaler.MatchWidthOrHeight != match)
            canvasScaler.MatchWidthOrHeight = match;
    }
}
