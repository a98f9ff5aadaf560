namespace Pesk.Content.Paths;

/// <summary>One authoring file of content/paths: a list of paths.</summary>
internal sealed class PathSourceFile
{
    public List<PathSource>? Paths { get; set; }
}
