using System.Numerics;
using System.Text;

namespace Pesk.Engine.UI;

/// <summary>
/// Lays out text in a rectangle: rich-text spans, line breaks (at spaces, and between characters
/// of scripts written without spaces), alignment 0–8, line spacing and overflow.
/// </summary>
public static class TextLayout
{
    private struct Element
    {
        public int Codepoint;
        public int Span;
        public float Advance;
        public bool Newline;
        public bool Space;
    }

    public static TextLayoutResult Layout(string text, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        var bold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var spans = RichText.Parse(text, s.FontSize, s.Color, bold, italic, s.RichText);
        return Layout(spans, s, measurer);
    }

    public static TextLayoutResult Layout(List<TextSpan> spans, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        var result = new TextLayoutResult();
        var elements = new List<Element>();
        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            foreach (var rune in span.Text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r')
                    continue;
                var e = new Element { Codepoint = cp, Span = si };
                if (cp == '\n')
                    e.Newline = true;
                else
                {
                    e.Space = TextChars.IsSpace(cp);
                    e.Advance = measurer.GetAdvance(s.Font, span.Size, cp, span.Bold);
                }
                elements.Add(e);
            }
        }

        if (elements.Count == 0)
        {
            result.FitsVertically = true;
            return result;
        }

        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = wrap ? Math.Max(0, s.Rect.Width) : float.PositiveInfinity;
        var lines = BreakLines(elements, maxWidth);

        // Vertical measures per line: the largest size on the line decides.
        var baseMetrics = measurer.GetLineMetrics(s.Font, s.FontSize, s.Style is FontStyle.Bold or FontStyle.BoldAndItalic);
        var spacing = s.LineSpacing;
        var boxes = new List<(int start, int end, float width, TextLineMetrics m, float box)>();
        float total = 0;
        foreach (var (start, end) in lines)
        {
            var m = default(TextLineMetrics);
            var any = false;
            for (var i = start; i < end; i++)
            {
                var e = elements[i];
                var span = spans[e.Span];
                var lm = measurer.GetLineMetrics(s.Font, span.Size, span.Bold);
                m = any ? new TextLineMetrics(Math.Max(m.Ascent, lm.Ascent), Math.Max(m.Descent, lm.Descent), Math.Max(m.LineHeight, lm.LineHeight)) : lm;
                any = true;
            }
            if (!any)
                m = baseMetrics;
            var box = m.LineHeight * spacing;
            boxes.Add((start, end, LineWidth(elements, start, end), m, box));
            total += box;
        }
        result.Height = total;
        result.TotalLines = boxes.Count;

        var visible = boxes.Count;
        var truncate = s.VerticalOverflow == VerticalWrapMode.Truncate;
        float shownHeight = total;
        if (truncate)
        {
            float h = 0;
            visible = 0;
            foreach (var b in boxes)
            {
                // The first line always shows, so a label a little too low still reads.
                if (visible > 0 && h + b.box > s.Rect.Height + 0.01f)
                    break;
                h += b.box;
                visible++;
            }
            shownHeight = h;
        }
        result.FitsVertically = total <= s.Rect.Height + 0.01f;

        var r = s.Rect;
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + shownHeight / 2,
            _ => r.YMin + shownHeight,
        };
        var sb = new StringBuilder();
        for (var li = 0; li < visible; li++)
        {
            var (start, end, width, m, box) = boxes[li];
            result.Width = Math.Max(result.Width, width);
            var x = col switch
            {
                0 => r.XMin,
                1 => r.XMin + (r.Width - width) / 2,
                _ => r.XMax - width,
            };
            var baseline = top - (box - (m.Ascent + m.Descent)) / 2 - m.Ascent;
            sb.Clear();
            var runStart = start;
            var runX = x;
            var cursor = x;
            for (var i = start; i <= end; i++)
            {
                var boundary = i == end || elements[i].Span != elements[runStart].Span;
                if (boundary && i > runStart)
                {
                    var span = spans[elements[runStart].Span];
                    var runText = Collect(elements, runStart, i);
                    result.Runs.Add(new UiTextRun(runText, s.Font, span.Size, span.Color, new Vector2(runX, baseline), span.Bold, span.Italic)
                    {
                        Ascent = m.Ascent,
                        Descent = m.Descent,
                    });
                    runStart = i;
                    runX = cursor;
                }
                if (i < end)
                {
                    cursor += elements[i].Advance;
                    sb.Append(char.ConvertFromUtf32(elements[i].Codepoint));
                }
            }
            result.Lines.Add(new TextLine(sb.ToString(), width, x, top, baseline, box));
            top -= box;
        }
        for (var li = visible; li < boxes.Count; li++)
            result.Width = Math.Max(result.Width, boxes[li].width);
        return result;
    }

    private static string Collect(List<Element> elements, int start, int end)
    {
        var sb = new StringBuilder(end - start);
        for (var i = start; i < end; i++)
            sb.Append(char.ConvertFromUtf32(elements[i].Codepoint));
        return sb.ToString();
    }

    /// <summary>The width of a line, trailing spaces left out.</summary>
    private static float LineWidth(List<Element> elements, int start, int end)
    {
        var last = end;
        while (last > start && elements[last - 1].Space)
            last--;
        float w = 0;
        for (var i = start; i < last; i++)
            w += elements[i].Advance;
        return w;
    }

    /// <summary>Lines as element ranges [start, end), newlines left out.</summary>
    private static List<(int start, int end)> BreakLines(List<Element> elements, float maxWidth)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        var i = 0;
        float width = 0;
        var lastBreak = -1;
        while (i < elements.Count)
        {
            var e = elements[i];
            if (e.Newline)
            {
                lines.Add((start, i));
                i++;
                start = i;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (e.Space)
            {
                width += e.Advance;
                lastBreak = i + 1;
                i++;
                continue;
            }
            if (i > start && CanBreakBefore(elements, i))
                lastBreak = i;
            if (width + e.Advance > maxWidth + 0.001f && i > start && e.Advance > 0)
            {
                var at = lastBreak > start ? lastBreak : i;
                // Never split a character from the marks that follow it.
                while (at < elements.Count && at > start + 1 && elements[at].Advance == 0 && !elements[at].Newline && !elements[at].Space)
                    at--;
                lines.Add((start, at));
                start = at;
                while (start < elements.Count && elements[start].Space)
                    start++;
                i = start;
                width = 0;
                lastBreak = -1;
                continue;
            }
            width += e.Advance;
            i++;
        }
        lines.Add((start, elements.Count));
        return lines;
    }

    private static bool CanBreakBefore(List<Element> elements, int i)
    {
        var cp = elements[i].Codepoint;
        var prev = elements[i - 1].Codepoint;
        if (elements[i].Advance == 0 || TextChars.IsClosingPunctuation(cp))
            return false;
        return TextChars.BreaksAnywhere(cp) || TextChars.BreaksAnywhere(prev);
    }
}
