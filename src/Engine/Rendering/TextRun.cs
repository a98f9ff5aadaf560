using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>
/// Text to draw: the characters, font, size in pixels per em, colour, and where the run's
/// baseline starts on the target (pixels, origin bottom left), turned by <see cref="Rotation"/>
/// degrees counter-clockwise. Characters advance by the backend's text measurer. A draw list
/// that is rebuilt in place reuses its runs, so a run read from it holds for that frame only.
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
    }
}
