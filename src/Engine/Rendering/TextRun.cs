using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>
/// Text to draw: the characters, font, size in pixels per em, colour, and where the run's
/// baseline starts on the target (pixels, origin bottom left), turned by <see cref="Rotation"/>
/// degrees counter-clockwise. Characters advance by the backend's text measurer. With
/// <see cref="GlyphColors"/> each character's cell (its advance wide, <see cref="Descent"/> below
/// the baseline to <see cref="Ascent"/> above it) has a colour at each corner, four per character
/// (bottom left, top left, top right, bottom right), and its glyph is shaded from them in place of
/// <see cref="Color"/>. A draw list that is rebuilt in place reuses its runs, so a run read from it
/// holds for that frame only.
/// </summary>
public sealed record TextRun(string Text, Font? Font, float FontSize, Color Color, Vector2 Origin, float Rotation, bool Bold, bool Italic)
{
    public string Text { get; private set; } = Text;

    public Font? Font { get; private set; } = Font;

    public float FontSize { get; private set; } = FontSize;

    public Color Color { get; private set; } = Color;

    public Vector2 Origin { get; private set; } = Origin;

    public float Rotation { get; private set; } = Rotation;

    public bool Bold { get; private set; } = Bold;

    public bool Italic { get; private set; } = Italic;

    public float Ascent { get; private set; }

    public float Descent { get; private set; }

    /// <summary>The corner colours of the characters' cells; none for one colour. Only the first <see cref="GlyphColorCount"/> count.</summary>
    public Color[]? GlyphColors { get; private set; }

    public int GlyphColorCount { get; private set; }

    /// <summary>Sets the cells' measures and corner colours, each shaded by <paramref name="tint"/> and <paramref name="alpha"/>; none for one colour.</summary>
    internal void SetCells(float ascent, float descent, Color[]? colors, Color tint, float alpha)
    {
        Ascent = ascent;
        Descent = descent;
        if (colors is null)
        {
            GlyphColorCount = 0;
            GlyphColors = null;
            return;
        }
        // The array is kept from frame to frame.
        var kept = _colors;
        if (kept is null || kept.Length < colors.Length)
            kept = _colors = new Color[colors.Length];
        for (var i = 0; i < colors.Length; i++)
            kept[i] = DrawListBuilder.Shade(colors[i], tint, alpha);
        GlyphColors = kept;
        GlyphColorCount = colors.Length;
    }

    private Color[]? _colors;

    /// <summary>Makes this run another one, for a draw list that reuses its runs.</summary>
    internal void Assign(string text, Font? font, float fontSize, Color color, Vector2 origin, float rotation, bool bold, bool italic)
    {
        Text = text;
        Font = font;
        FontSize = fontSize;
        Color = color;
        Origin = origin;
        Rotation = rotation;
        Bold = bold;
        Italic = italic;
        SetCells(0, 0, null, default, 1);
    }
}
