namespace Pesk.Desktop.Testing;

/// <summary>One thing the last frame drew, as a script test sees it.</summary>
public sealed record DrawnItem(string Kind, string Text, string Sprite, string Object, string Path, float X, float Y, float Width, float Height);
