using System.Numerics;

namespace Pesk.Engine;

/// <summary>Walks the scene for canvases and lists their graphics in drawing order, with canvas-group alpha and mask clips.</summary>
internal static class UiCollector
{
    public static List<UiBatch> Collect(Runtime runtime)
    {
        var batches = new List<UiBatch>();
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsAlive && root.ActiveInHierarchy)
                Visit(root.Transform, null, 1f, true, null, batches);
        }
        return batches;
    }

    /// <summary>Overlay batches (and camera batches without their camera) in drawing order.</summary>
    public static List<UiBatch> SortOverlay(List<UiBatch> batches)
    {
        var list = batches.FindAll(b => b.Camera is null);
        list.Sort(static (a, b) =>
        {
            var c = a.LayerValue.CompareTo(b.LayerValue);
            if (c != 0)
                return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return list;
    }

    private static void Visit(Transform t, UiBatch? batch, float alpha, bool blocks, Rect? clip, List<UiBatch> batches)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var comps = obj.Components;
        Canvas? canvas = null;
        var showOwnGraphic = true;
        var masks = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas { Enabled: true } c when c.IsAlive:
                    canvas = c;
                    break;
                case CanvasGroup { Enabled: true } g when g.IsAlive:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case RectMask2D { Enabled: true }:
                    masks = true;
                    break;
                case Mask { Enabled: true } m:
                    masks = true;
                    showOwnGraphic = m.ShowMaskGraphic;
                    break;
            }
        }
        if (canvas is not null && (batch is null || canvas.OverrideSorting))
        {
            batch = new UiBatch(canvas, batches.Count);
            batches.Add(batch);
        }
        if (batch is not null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { Enabled: true } g && g.IsAlive)
                    batch.Items.Add(new UiItem(g, alpha, clip, blocks, !showOwnGraphic));
            }
            if (masks && t is RectTransform rt)
            {
                var r = ScreenBounds(rt);
                clip = clip is { } old ? Intersect(old, r) : r;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], batch, alpha, blocks, clip, batches);
    }

    /// <summary>The axis-aligned screen rectangle around a UI rectangle.</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.XMin, b.XMin);
        var y0 = Math.Max(a.YMin, b.YMin);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Hits of the pointer on the UI, topmost first.</summary>
    public static void Raycast(List<UiBatch> batches, Vector2 screen, List<RaycastResult> into)
    {
        // Overlay canvases are above every camera; camera canvases go by camera depth.
        var ordered = new List<UiBatch>(SortOverlay(batches));
        ordered.Reverse();
        var cameraBatches = batches.FindAll(b => b.Camera is not null);
        cameraBatches.Sort(static (a, b) =>
        {
            var c = b.Camera!.Depth.CompareTo(a.Camera!.Depth);
            if (c != 0)
                return c;
            c = b.LayerValue.CompareTo(a.LayerValue);
            if (c != 0)
                return c;
            c = b.Order.CompareTo(a.Order);
            return c != 0 ? c : b.Index.CompareTo(a.Index);
        });
        ordered.AddRange(cameraBatches);
        foreach (var batch in ordered)
        {
            if (!batch.Raycast)
                continue;
            if (batch.Camera is { } cam && !cam.PixelRect.Contains(screen))
                continue;
            for (var i = batch.Items.Count - 1; i >= 0; i--)
            {
                var item = batch.Items[i];
                var g = item.Graphic;
                if (!item.BlocksRaycasts || !g.RaycastTarget || !g.IsAlive)
                    continue;
                if (item.Clip is { } clip && !clip.Contains(screen))
                    continue;
                if (!g.ContainsScreenPoint(screen))
                    continue;
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform!, screen, null, out var world);
                into.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject,
                    Hit = g,
                    ScreenPosition = screen,
                    WorldPosition = world,
                    SortingLayer = batch.LayerValue,
                    SortingOrder = batch.Order,
                });
            }
        }
    }
}
