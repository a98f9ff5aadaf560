using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// A run of text in one style, placed by its baseline's left end in the graphic's local space.
/// Each character sits in a cell as wide as its advance, from <see cref="Descent"/> below the
/// baseline to <see cref="Ascent"/> above it (the line's measures). <see cref="GlyphColors"/>, when
/// set, colours each cell's corners in place of <see cref="Color"/>: four per character of
/// <see cref="Text"/> (bottom left, top left, top right, bottom right, as <see cref="UiQuad"/>), and
/// each glyph takes the colour of its cell where its corners lie.
/// </summary>
public readonly record struct UiTextRun(string Text, Font? Font, float FontSize, Color Color, Vector2 Origin, bool Bold, bool Italic)
{
    public float Ascent { get; init; }

    public float Descent { get; init; }

    public Color[]? GlyphColors { get; init; }
}
