namespace Pesk.Engine.UI;

/// <summary>Vertical measures of a font at one size: ascent above the baseline, descent below it, the distance between lines.</summary>
public readonly record struct TextLineMetrics(float Ascent, float Descent, float LineHeight);
