using Pesk.Engine.Assets;
using Pesk.Engine.UI;

namespace Pesk.Engine.Backend.Null;

/// <summary>
/// The measurer of the null backend: half an em per character, a whole em for wide (CJK,
/// full-width) characters, nothing for combining marks; ascent 0.8, descent 0.2 and line
/// height 1.2 em.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceTextMeasurer Instance = new();

    public float GetAdvance(Font? font, float fontSize, int codepoint, bool bold)
    {
        if (TextChars.IsZeroWidth(codepoint))
            return 0;
        return TextChars.IsWide(codepoint) ? fontSize : fontSize * 0.5f;
    }

    public TextLineMetrics GetLineMetrics(Font? font, float fontSize, bool bold) =>
        new(fontSize * 0.8f, fontSize * 0.2f, fontSize * 1.2f);
}
