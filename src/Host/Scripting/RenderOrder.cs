using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Host.Scripting;

/// <summary>
/// Sorting orders of whole hierarchies. A render item is a canvas or a renderer; anything else
/// has order 0 and ignores new ones.
/// </summary>
public static class RenderOrder
{
    public static int Get(object? item) => item switch
    {
        Canvas c => c.SortingOrder,
        Renderer r => r.SortingOrder,
        _ => 0,
    };

    public static void Set(object? item, int order)
    {
        switch (item)
        {
            case Canvas c:
                c.SortingOrder = order;
                break;
            case Renderer r:
                r.SortingOrder = order;
                break;
        }
    }

    /// <summary>The canvases, then the renderers, of <paramref name="root"/> and its descendants.</summary>
    public static List<Component> Collect(SceneObject root, bool includeInactive)
    {
        var items = new List<Component>();
        items.AddRange(root.GetComponentsInChildren<Canvas>(includeInactive));
        items.AddRange(root.GetComponentsInChildren<Renderer>(includeInactive));
        return items;
    }

    /// <summary>
    /// Moves the whole hierarchy up so that its lowest item sits at <paramref name="orderInLayer"/>,
    /// keeping the gaps; a hierarchy already at or above it stays. Returns <paramref name="orderInLayer"/>
    /// plus the amount moved.
    /// </summary>
    public static int Adjust(SceneObject root, int orderInLayer, bool includeInactive)
    {
        var items = Collect(root, includeInactive);
        var a = 0;
        foreach (var item in items)
            a = Math.Max(a, orderInLayer - Get(item));
        if (a != 0)
        {
            foreach (var item in items)
                Set(item, Get(item) + a);
        }
        return orderInLayer + a;
    }
}
