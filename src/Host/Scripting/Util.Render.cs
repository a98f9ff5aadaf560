using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Host.Scripting;

// Sorting order and sorting layer of whole hierarchies. A render item is a canvas or a
// renderer; the hierarchy's canvases come first, then its renderers.
public static partial class Util
{
    /// <summary>Scratch list of the render-order operations; main thread only.</summary>
    private static readonly List<object> sortingOrderList = new();

    private static readonly Comparer<object> sortingOrderComparer =
        Comparer<object>.Create(static (a, b) => GetRenderOrder(a).CompareTo(GetRenderOrder(b)));

    /// <summary>The sorting order of a canvas or renderer; 0 for anything else.</summary>
    public static int GetRenderOrder(object? a) => RenderOrder.Get(a);

    /// <summary>Sets the sorting order of a canvas or renderer; anything else is left alone.</summary>
    public static void SetRenderOrder(object? a, int order) => RenderOrder.Set(a, order);

    /// <summary>Every canvas and renderer below <paramref name="root"/> (itself included) gets <paramref name="orderInLayer"/>.</summary>
    public static void SetRenderOrder(SceneObject root, int orderInLayer, bool includeInactive)
    {
        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive))
            c.SortingOrder = orderInLayer;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive))
            r.SortingOrder = orderInLayer;
    }

    /// <summary>Every canvas and renderer below <paramref name="root"/> gets the sorting layer of that name.</summary>
    public static void SetRenderLayer(SceneObject root, string sortingLayerName, bool includeInactive)
    {
        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive))
            c.SortingLayerName = sortingLayerName;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive))
            r.SortingLayerName = sortingLayerName;
    }

    /// <summary>
    /// Lifts the hierarchy so that its lowest item sits at <paramref name="orderInLayer"/>, keeping
    /// the gaps; a hierarchy already at or above it stays. Returns <paramref name="orderInLayer"/>
    /// plus the lift.
    /// </summary>
    public static int AdjustRenderOrder(SceneObject root, int orderInLayer, bool includeInactive) =>
        RenderOrder.Adjust(root, orderInLayer, includeInactive);

    /// <summary>As <see cref="AdjustRenderOrder"/>, and every item also gets the sorting layer <paramref name="layerID"/>.</summary>
    public static int AdjustRenderOrderAndLayer(SceneObject root, int layerID, int orderInLayer, bool includeInactive) =>
        Adjust(root, layerID, orderInLayer, includeInactive);

    /// <summary>
    /// Compresses the hierarchy's orders into consecutive values from <paramref name="minOrder"/> + 1
    /// up, items that shared an order sharing the new one. Returns the highest order given, or
    /// <paramref name="minOrder"/> for a hierarchy without items.
    /// </summary>
    public static int UpdateRenderOrder(SceneObject root, int minOrder, bool includeInactive) =>
        Compress(root, null, minOrder, includeInactive);

    /// <summary>Every item first gets the sorting layer <paramref name="layerID"/>, then as <see cref="UpdateRenderOrder"/>.</summary>
    public static int UpdateRenderOrderAndLayer(SceneObject root, int layerID, int minOrder, bool includeInactive) =>
        Compress(root, layerID, minOrder, includeInactive);

    private static int Adjust(SceneObject root, int layerID, int orderInLayer, bool includeInactive)
    {
        var items = Collect(root, includeInactive);
        try
        {
            var lift = 0;
            foreach (var item in items)
                lift = Math.Max(lift, orderInLayer - GetRenderOrder(item));
            foreach (var item in items)
            {
                SetRenderOrder(item, GetRenderOrder(item) + lift);
                SetSortingLayer(item, layerID);
            }
            return orderInLayer + lift;
        }
        finally
        {
            items.Clear();
        }
    }

    private static int Compress(SceneObject root, int? layerID, int minOrder, bool includeInactive)
    {
        var items = Collect(root, includeInactive);
        try
        {
            if (layerID is { } id)
            {
                foreach (var item in items)
                    SetSortingLayer(item, id);
            }
            if (items.Count == 0)
                return minOrder;
            items.Sort(sortingOrderComparer);
            var previous = GetRenderOrder(items[0]);
            var rank = 1;
            SetRenderOrder(items[0], minOrder + 1);
            for (var i = 1; i < items.Count; i++)
            {
                var old = GetRenderOrder(items[i]);
                if (old > previous)
                {
                    rank++;
                    previous = old;
                }
                SetRenderOrder(items[i], minOrder + rank);
            }
            return minOrder + rank;
        }
        finally
        {
            items.Clear();
        }
    }

    private static List<object> Collect(SceneObject root, bool includeInactive)
    {
        var items = sortingOrderList;
        items.Clear();
        items.AddRange(root.GetComponentsInChildren<Canvas>(includeInactive));
        items.AddRange(root.GetComponentsInChildren<Renderer>(includeInactive));
        return items;
    }

    private static void SetSortingLayer(object item, int layerID)
    {
        switch (item)
        {
            case Canvas c:
                c.SortingLayerName = SortingLayer.IDToName(layerID);
                break;
            case Renderer r:
                r.SortingLayerID = layerID;
                break;
        }
    }
}
