namespace Pesk.Engine.UI;

/// <summary>Laid-out text: the runs to draw, the visible lines, the widest line and the height of all lines.</summary>
public sealed class TextLayoutResult
{
    public List<UiTextRun> Runs { get; } = new();

    public List<TextLine> Lines { get; } = new();

    /// <summary>The widest line, trailing spaces left out.</summary>
    public float Width { get; internal set; }

    /// <summary>The height of all lines, shown or not.</summary>
    public float Height { get; internal set; }

    /// <summary>Lines before truncation.</summary>
    public int TotalLines { get; internal set; }

    /// <summary>Whether every line fits the rectangle's height.</summary>
    public bool FitsVertically { get; internal set; }
}
