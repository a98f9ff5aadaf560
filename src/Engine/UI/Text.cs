using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// A text label: the string (<see cref="Value"/>), font, size, style, colour, alignment 0–8,
/// line spacing, rich-text tags, overflow and best fit. Layout uses the text measurer of the
/// runtime's backend.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _value = "";
    private TextLayoutResult? _cached;
    private CacheKey _cachedKey;
    // Layout asks for the preferred sizes every frame: each is kept with the key it was measured for.
    private CacheKey _widthKey, _heightKey;
    private float _preferredWidth, _preferredHeight;
    private bool _hasWidth, _hasHeight;

    private readonly record struct CacheKey(string Text, TextLayoutSettings Settings, bool BestFit, int Min, int Max, ITextMeasurer Measurer);

    /// <summary>The text shown, with rich-text tags when <see cref="SupportRichText"/> is set.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The font; none uses the backend's default chain of faces.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText { get; set; } = true;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Kept for templates; glyph boxes are not used for alignment.</summary>
    public bool AlignByGeometry { get; set; }

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The layout of the current text in the current rectangle.</summary>
    public TextLayoutResult Layout => GetLayout(LocalRect, HorizontalOverflow, VerticalOverflow, ResizeTextForBestFit);

    /// <summary>The width of the widest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var r = LocalRect with { Width = float.MaxValue / 4, Height = float.MaxValue / 4 };
            var key = Key(r, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false);
            if (_hasWidth && _widthKey == key)
                return _preferredWidth;
            _preferredWidth = GetLayout(r, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false).Width;
            _widthKey = key;
            _hasWidth = true;
            return _preferredWidth;
        }
    }

    /// <summary>The height of all lines, wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = LocalRect with { Height = float.MaxValue / 4 };
            var key = Key(r, HorizontalOverflow, VerticalWrapMode.Overflow, false);
            if (_hasHeight && _heightKey == key)
                return _preferredHeight;
            _preferredHeight = GetLayout(r, HorizontalOverflow, VerticalWrapMode.Overflow, false).Height;
            _heightKey = key;
            _hasHeight = true;
            return _preferredHeight;
        }
    }

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>The size the text is drawn at (the best-fit size when that is on).</summary>
    public int ResolvedFontSize { get; private set; }

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        var layout = Layout;
        mesh.TextRuns.AddRange(layout.Runs);
    }

    private CacheKey Key(Rect rect, HorizontalWrapMode h, VerticalWrapMode v, bool bestFit)
    {
        var measurer = IsAlive ? Runtime.Backend.TextMeasurer : FixedAdvanceTextMeasurer.Instance;
        var settings = new TextLayoutSettings(Font, FontSize, Color, FontStyle, LineSpacing, Alignment, h, v, SupportRichText, rect);
        return new CacheKey(_value, settings, bestFit, ResizeTextMinSize, ResizeTextMaxSize, measurer);
    }

    private TextLayoutResult GetLayout(Rect rect, HorizontalWrapMode h, VerticalWrapMode v, bool bestFit)
    {
        var key = Key(rect, h, v, bestFit);
        if (_cached is not null && _cachedKey == key)
            return _cached;
        var settings = key.Settings;
        var measurer = key.Measurer;
        TextLayoutResult result;
        var size = FontSize;
        if (bestFit)
        {
            result = TextLayout.Layout(_value, settings with { FontSize = ResizeTextMinSize }, measurer);
            size = ResizeTextMinSize;
            int lo = ResizeTextMinSize, hi = Math.Max(ResizeTextMinSize, ResizeTextMaxSize);
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var attempt = TextLayout.Layout(_value, settings with { FontSize = mid }, measurer);
                var fits = attempt.FitsVertically && (h == HorizontalWrapMode.Wrap || attempt.Width <= rect.Width + 0.01f);
                if (fits)
                {
                    result = attempt;
                    size = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }
        else
        {
            result = TextLayout.Layout(_value, settings, measurer);
        }
        // The preferred-size queries use other rectangles; cache only the drawn layout.
        if (rect == LocalRect && h == HorizontalOverflow && v == VerticalOverflow)
        {
            _cached = result;
            _cachedKey = key;
            ResolvedFontSize = size;
        }
        return result;
    }
}
