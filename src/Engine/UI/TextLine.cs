namespace Pesk.Engine.UI;

/// <summary>One laid-out line: its text, width, left edge, top and baseline in local space.</summary>
public readonly record struct TextLine(string Text, float Width, float X, float Top, float Baseline, float Height);
