using Pesk.Engine.Assets;

namespace Pesk.Engine.UI;

/// <summary>
/// Measures text for layout; the backend that draws the text supplies it, so what is laid out
/// is what is drawn. Sizes are pixels per em.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The horizontal advance of one code point.</summary>
    float GetAdvance(Font? font, float fontSize, int codepoint, bool bold);

    TextLineMetrics GetLineMetrics(Font? font, float fontSize, bool bold);
}
