namespace Pesk.Engine;

/// <summary>
/// Runs the layout groups and size fitters of a UI tree: across first (sizes from the children
/// up, then placement from the top down), then up and down, so text heights see their widths.
/// </summary>
public static class LayoutRebuilder
{
    private readonly record struct Node(RectTransform Rect, List<LayoutGroup>? Groups, List<ContentSizeFitter>? Fitters);

    /// <summary>Lays out the tree under <paramref name="root"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => LayoutTree(root);

    internal static void LayoutTree(Transform root)
    {
        var nodes = new List<Node>();
        Collect(root, nodes);
        if (nodes.Count == 0)
            return;
        foreach (var n in nodes)
        {
            if (n.Groups is not null)
            {
                foreach (var g in n.Groups)
                    g.CollectChildren();
            }
        }
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                if (nodes[i].Groups is { } groups)
                {
                    foreach (var g in groups)
                        Run(() => g.CalculateLayoutInput(axis));
                }
            }
            foreach (var n in nodes)
            {
                if (n.Fitters is { } fitters)
                {
                    foreach (var f in fitters)
                        Run(() => f.SetLayout(axis));
                }
                if (n.Groups is { } groups)
                {
                    foreach (var g in groups)
                        Run(() => g.SetLayout(axis));
                }
            }
        }
    }

    private static void Collect(Transform t, List<Node> into)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        if (t is RectTransform rt)
        {
            List<LayoutGroup>? groups = null;
            List<ContentSizeFitter>? fitters = null;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is LayoutGroup { IsActiveAndEnabled: true } g)
                    (groups ??= new()).Add(g);
                else if (c is ContentSizeFitter { IsActiveAndEnabled: true } f)
                    (fitters ??= new()).Add(f);
            }
            if (groups is not null || fitters is not null)
                into.Add(new Node(rt, groups, fitters));
        }
        foreach (var child in t.Children)
            Collect(child, into);
    }

    private static void Run(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
