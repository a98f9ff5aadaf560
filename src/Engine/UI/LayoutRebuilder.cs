using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.UI;

/// <summary>
/// Runs the layout groups and size fitters of a UI tree: across first (sizes from the children
/// up, then placement from the top down), then up and down, so text heights see their widths.
/// </summary>
public static class LayoutRebuilder
{
    private readonly record struct Node(int GroupStart, int GroupCount, int FitterStart, int FitterCount);

    private sealed class Buffers
    {
        public List<Node> Nodes { get; } = new();

        public List<LayoutGroup> Groups { get; } = new();

        public List<ContentSizeFitter> Fitters { get; } = new();

        public void Clear()
        {
            Nodes.Clear();
            Groups.Clear();
            Fitters.Clear();
        }
    }

    // One set of buffers per nesting level: a layout may force the layout of another tree.
    [ThreadStatic]
    private static List<Buffers>? t_buffers;

    [ThreadStatic]
    private static int t_depth;

    /// <summary>Lays out the tree under <paramref name="root"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => LayoutTree(root);

    internal static void LayoutTree(Transform root)
    {
        var pool = t_buffers ??= new List<Buffers>();
        if (t_depth == pool.Count)
            pool.Add(new Buffers());
        var b = pool[t_depth++];
        try
        {
            Collect(root, b);
            Layout(b);
        }
        finally
        {
            b.Clear();
            t_depth--;
        }
    }

    private static void Layout(Buffers b)
    {
        var nodes = b.Nodes;
        var groups = b.Groups;
        var fitters = b.Fitters;
        if (nodes.Count == 0)
            return;
        for (var i = 0; i < groups.Count; i++)
            groups[i].CollectChildren();
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                for (var k = n.GroupStart; k < n.GroupStart + n.GroupCount; k++)
                    CalculateInput(groups[k], axis);
            }
            for (var i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                for (var k = n.FitterStart; k < n.FitterStart + n.FitterCount; k++)
                    SetLayout(fitters[k], axis);
                for (var k = n.GroupStart; k < n.GroupStart + n.GroupCount; k++)
                    SetLayout(groups[k], axis);
            }
        }
    }

    private static void Collect(Transform t, Buffers into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        if (t is RectTransform)
        {
            int groupStart = into.Groups.Count, fitterStart = into.Fitters.Count;
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is LayoutGroup { IsActiveAndEnabled: true } g)
                    into.Groups.Add(g);
                else if (c is ContentSizeFitter { IsActiveAndEnabled: true } f)
                    into.Fitters.Add(f);
            }
            var groups = into.Groups.Count - groupStart;
            var fitters = into.Fitters.Count - fitterStart;
            if (groups > 0 || fitters > 0)
                into.Nodes.Add(new Node(groupStart, groups, fitterStart, fitters));
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    private static void CalculateInput(LayoutGroup g, int axis)
    {
        try
        {
            g.CalculateLayoutInput(axis);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void SetLayout(LayoutGroup g, int axis)
    {
        try
        {
            g.SetLayout(axis);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void SetLayout(ContentSizeFitter f, int axis)
    {
        try
        {
            f.SetLayout(axis);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
