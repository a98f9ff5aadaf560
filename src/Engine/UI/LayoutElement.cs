namespace Pesk.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from its object; -1 leaves a size to the other components.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    /// <summary>Leaves the object out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;

    public int LayoutPriority { get; set; } = 1;
}
