namespace Pesk.Engine.UI;

public enum InputFieldLineType
{
    SingleLine = 0,

    /// <summary>Several lines; Return ends editing.</summary>
    MultiLineSubmit = 1,

    /// <summary>Several lines; Return starts a new line.</summary>
    MultiLineNewline = 2,
}
