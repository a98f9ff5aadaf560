namespace Pesk.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and the height (logarithmically).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller factor: the whole reference area stays visible.</summary>
    Expand = 1,

    /// <summary>The larger factor: the reference area fills the screen.</summary>
    Shrink = 2,
}
