namespace Pesk.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Pesk";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Four-sample anti-aliasing of edges.</summary>
    public bool Antialias { get; init; }

    /// <summary>raylib's own console messages at warning level and above.</summary>
    public bool QuietRaylibLog { get; init; } = true;

    /// <summary>Regular faces of the default font chain; none uses <see cref="FontLibrary.DefaultRegularFaces"/>.</summary>
    public IReadOnlyList<string>? RegularFaces { get; init; }

    public IReadOnlyList<string>? BoldFaces { get; init; }
}
