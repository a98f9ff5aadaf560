using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>Walks the scene for canvases and lists their graphics in drawing order, with canvas-group alpha and mask clips.</summary>
internal static class UiCollector
{
    /// <summary>Fills <paramref name="into"/> with this frame's batches, reusing its buffers.</summary>
    public static void Collect(Runtime runtime, UiBatchSet into)
    {
        into.Clear();
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsAlive && root.ActiveInHierarchy)
                Visit(root.Transform, null, 1f, true, null, into);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the overlay batches (and camera batches without their camera) in drawing order.</summary>
    public static void SortOverlay(List<UiBatch> batches, List<UiBatch> into)
    {
        into.Clear();
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Camera is null)
                into.Add(batches[i]);
        }
        into.Sort(static (a, b) =>
        {
            var c = a.LayerValue.CompareTo(b.LayerValue);
            if (c != 0)
                return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    private static void Visit(Transform t, UiBatch? batch, float alpha, bool blocks, Rect? clip, UiBatchSet batches)
    {
        var obj = t.SceneObject;
        // Outside a canvas only the subtrees holding one matter.
        if (!obj.ActiveInHierarchy || (batch is null && t.CanvasesBelow == 0))
            return;
        var comps = obj.Components;
        var roles = obj.Roles;
        Canvas? canvas = null;
        var showOwnGraphic = true;
        var masks = false;
        for (var i = 0; (roles & ComponentRoles.UiNode) != 0 && i < comps.Count; i++)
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
            batch = batches.Add(canvas);
        }
        if (batch is not null)
        {
            for (var i = 0; (roles & ComponentRoles.Graphic) != 0 && i < comps.Count; i++)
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
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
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
    public static void Raycast(UiBatchSet set, Vector2 screen, List<RaycastResult> into)
    {
        // Overlay canvases are above every camera; camera canvases go by camera depth.
        var batches = set.Batches;
        var ordered = set.RaycastOrder;
        SortOverlay(batches, ordered);
        ordered.Reverse();
        var cameraBatches = set.CameraBatches;
        cameraBatches.Clear();
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Camera is not null)
                cameraBatches.Add(batches[i]);
        }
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
        for (var bi = 0; bi < ordered.Count; bi++)
        {
            var batch = ordered[bi];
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
