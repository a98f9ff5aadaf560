namespace Pesk.Engine.UI;

/// <summary>Sizes a layout group reads from its children; a negative value means none given.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority's values count.</summary>
    int LayoutPriority { get; }
}
