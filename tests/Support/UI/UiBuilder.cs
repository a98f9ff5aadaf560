using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Testing.UI;

/// <summary>Rectangles of a UI made in code.</summary>
public static class UiBuilder
{
    /// <summary>A rectangle anchored at the lower left of <paramref name="parent"/>, its lower-left corner at (x, y).</summary>
    public static RectTransform Box(Runtime runtime, string name, float x, float y, float w, float h, Transform? parent) =>
        Rect(runtime, name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public static RectTransform Rect(Runtime runtime, string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var t = new RectTransform();
        runtime.CreateObject(name, t, parent);
        t.AnchorMin = anchorMin;
        t.AnchorMax = anchorMax;
        t.Pivot = pivot;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
        return t;
    }
}
