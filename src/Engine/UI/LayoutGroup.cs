using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>
/// Base of components that place and size the children of their object (each frame, before
/// drawing, and on <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>). It also reports
/// the sizes its children need, so that groups nest and fitters can size to them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    public RectOffset Padding { get; set; } = new();

    public int PaddingLeft
    {
        get => Padding.Left;
        set => Padding.Left = value;
    }

    public int PaddingRight
    {
        get => Padding.Right;
        set => Padding.Right = value;
    }

    public int PaddingTop
    {
        get => Padding.Top;
        set => Padding.Top = value;
    }

    public int PaddingBottom
    {
        get => Padding.Bottom;
        set => Padding.Bottom = value;
    }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public float MinWidth => _min[0];

    public float PreferredWidth => _preferred[0];

    public float FlexibleWidth => _flexible[0];

    public float MinHeight => _min[1];

    public float PreferredHeight => _preferred[1];

    public float FlexibleHeight => _flexible[1];

    public int LayoutPriority => 0;

    protected RectTransform Rect => (RectTransform)SceneObject.Transform;

    /// <summary>The children that take part: active, with rectangle transforms, not ignoring layout.</summary>
    protected List<RectTransform> Children { get; } = new();

    /// <summary>Works out the sizes this group needs along <paramref name="axis"/> (0 across, 1 up), children done first.</summary>
    public abstract void CalculateLayoutInput(int axis);

    /// <summary>Places and sizes the children along <paramref name="axis"/>.</summary>
    public abstract void SetLayout(int axis);

    internal void CollectChildren()
    {
        Children.Clear();
        var children = SceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r && r.IsAlive && r.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignored(r))
                Children.Add(r);
        }
    }

    protected void SetLayoutInput(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float Size(int axis) => axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;

    protected float TotalMin(int axis) => _min[axis];

    protected float TotalPreferred(int axis) => _preferred[axis];

    protected float TotalFlexible(int axis) => _flexible[axis];

    protected int PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>0, 0.5 or 1: where the children sit along <paramref name="axis"/> (up counts from the top).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + PaddingOn(axis);
        var surplus = Size(axis) - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size or its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransformEdge.Left : RectTransformEdge.Top, pos, s);
    }
}
