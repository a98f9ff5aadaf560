using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>What a text layout needs besides the text: font, base size and style, spacing, alignment, overflow and the rectangle.</summary>
public readonly record struct TextLayoutSettings(
    Font? Font,
    float FontSize,
    Color Color,
    FontStyle Style,
    float LineSpacing,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    bool RichText,
    Rect Rect);
