using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.UI;

/// <summary>Gives scripts the size of a canvas rectangle; the first instance is <see cref="Ins"/>.</summary>
public class GetCanvasSize : Behaviour
{
    public static GetCanvasSize? Ins;

    public float canvasSizeX;
    public float canvasSizeY;

    protected override void Start()
    {
        if (Ins is null || !Ins.IsAlive)
            Ins = this;
        if (Transform is RectTransform rect)
        {
            var r = rect.Rect;
            canvasSizeX = r.Width;
            canvasSizeY = r.Height;
        }
    }
}
