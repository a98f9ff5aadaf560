using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Host.Diagnostics;

/// <summary>
/// Small builders for the developer overlays: a screen overlay canvas above the game and
/// rectangles placed in screen pixels from the top left, as the debug windows are laid out.
/// </summary>
internal static class DebugOverlay
{
    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 32000;

    public static RectTransform Canvas(SceneObject owner, string name)
    {
        var t = new RectTransform();
        owner.Runtime.CreateObject(name, t, owner.Transform);
        var canvas = t.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        t.SceneObject.AddComponent<GraphicRaycaster>();
        return t;
    }

    /// <summary>A child rectangle at (x, y) from the parent's top left, w × h pixels.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var t = new RectTransform();
        parent.SceneObject.Runtime.CreateObject(name, t, parent);
        Place(t, x, y, w, h);
        return t;
    }

    public static void Place(RectTransform t, float x, float y, float w, float h)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 1);
        t.AnchoredPosition = new Vector2(x, -y);
        t.SizeDelta = new Vector2(w, h);
    }

    public static Text Label(RectTransform box, string value, int size, Color color, TextAnchor alignment)
    {
        var text = box.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RaycastTarget = false;
        return text;
    }
}
