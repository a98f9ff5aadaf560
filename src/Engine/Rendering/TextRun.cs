using System.Numerics;

namespace Pesk.Engine;

/// <summary>
/// Text to draw: the characters, font, size in pixels per em, colour, and where the run's
/// baseline starts on the target (pixels, origin bottom left), turned by <see cref="Rotation"/>
/// degrees counter-clockwise. Characters advance by the backend's text measurer.
/// </summary>
public sealed record TextRun(string Text, Font? Font, float FontSize, Color Color, Vector2 Origin, float Rotation, bool Bold, bool Italic);
