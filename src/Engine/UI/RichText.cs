using System.Globalization;
using System.Text;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// Parses rich-text tags into styled spans: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and
/// &lt;color=#rrggbb[aa]|name&gt; with their closing tags. A tag that is malformed, or a
/// closing tag without its opening, stays in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["white"] = new(1, 1, 1),
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["fuchsia"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.647f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["navy"] = new(0, 0, 0.5f),
        ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["teal"] = new(0, 0.5f, 0.5f),
        ["maroon"] = new(0.5f, 0, 0),
        ["olive"] = new(0.5f, 0.5f, 0),
    };

    private enum Kind
    {
        Bold,
        Italic,
        Size,
        Color,
    }

    public static List<TextSpan> Parse(string text, float size, Color color, bool bold = false, bool italic = false, bool rich = true)
    {
        var spans = new List<TextSpan>();
        text ??= "";
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0)
                spans.Add(new TextSpan(text, size, color, bold, italic));
            return spans;
        }
        var stack = new List<(Kind kind, float size, Color color)>();
        var sb = new StringBuilder();
        var curSize = size;
        var curColor = color;
        int boldDepth = 0, italicDepth = 0;

        void Flush()
        {
            if (sb.Length == 0)
                return;
            spans.Add(new TextSpan(sb.ToString(), curSize, curColor, bold || boldDepth > 0, italic || italicDepth > 0));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var closing, out var kind, out var value))
                {
                    if (!closing)
                    {
                        Flush();
                        stack.Add((kind, curSize, curColor));
                        switch (kind)
                        {
                            case Kind.Bold:
                                boldDepth++;
                                break;
                            case Kind.Italic:
                                italicDepth++;
                                break;
                            case Kind.Size:
                                curSize = value.size;
                                break;
                            case Kind.Color:
                                curColor = value.color;
                                break;
                        }
                        i = close + 1;
                        continue;
                    }
                    var at = stack.FindLastIndex(e => e.kind == kind);
                    if (at >= 0)
                    {
                        Flush();
                        var entry = stack[at];
                        stack.RemoveAt(at);
                        switch (kind)
                        {
                            case Kind.Bold:
                                boldDepth--;
                                break;
                            case Kind.Italic:
                                italicDepth--;
                                break;
                            case Kind.Size:
                                curSize = entry.size;
                                break;
                            case Kind.Color:
                                curColor = entry.color;
                                break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, 1, Color.White))
            sb.Append(s.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> body, out bool closing, out Kind kind, out (float size, Color color) value)
    {
        closing = false;
        kind = Kind.Bold;
        value = default;
        if (body.Length == 0)
            return false;
        if (body[0] == '/')
        {
            closing = true;
            var name = body[1..];
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
                kind = Kind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
                kind = Kind.Italic;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
                kind = Kind.Size;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
                kind = Kind.Color;
            else
                return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Bold;
            return true;
        }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = Kind.Italic;
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0)
            return false;
        var key = body[..eq];
        var arg = body[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || float.IsNaN(s) || s > 10000)
                return false;
            kind = Kind.Size;
            value = (s, default);
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            var str = arg.ToString();
            if (Color.TryParseHtml(str, out var col) || s_names.TryGetValue(str, out col))
            {
                kind = Kind.Color;
                value = (0, col);
                return true;
            }
        }
        return false;
    }
}
