using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>The sizes layout reads from an object's layout elements (images, text labels, layout groups, layout elements).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, static e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Property(rect, static e => e.MinHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Property(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Property(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, static e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Among the object's enabled layout elements, the value of the highest priority (the largest on a tie); negative values do not count.</summary>
    public static float Property(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.IsAlive || c is Behaviour { IsActiveAndEnabled: false })
                continue;
            var v = property(e);
            if (v < 0)
                continue;
            if (e.LayoutPriority > bestPriority)
            {
                best = v;
                bestPriority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }

    internal static bool Ignored(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutElement { IgnoreLayout: true, IsActiveAndEnabled: true })
                return true;
        }
        return false;
    }
}
