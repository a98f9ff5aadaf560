using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>A run of text in one style, placed by its baseline's left end in the graphic's local space.</summary>
public readonly record struct UiTextRun(string Text, Font? Font, float FontSize, Color Color, Vector2 Origin, bool Bold, bool Italic);
