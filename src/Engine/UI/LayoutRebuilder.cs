namespace Pesk.Engine;

/// <summary>Runs the layout groups and size fitters of a UI tree.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => LayoutTree(root);

    internal static void LayoutTree(Transform root)
    {
    }
}
