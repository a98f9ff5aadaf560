using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>A piece of text in one style, as rich-text tags leave it.</summary>
public readonly record struct TextSpan(string Text, float Size, Color Color, bool Bold, bool Italic);
