namespace Pesk.Engine.Assets;

/// <summary>
/// A font: a chain of face files tried in order for each character, so that one label can mix
/// scripts. An empty chain means the backend's default faces.
/// </summary>
public sealed class Font : Asset
{
    public Font(string name, IReadOnlyList<string>? faceFiles = null, byte[]? faceData = null)
    {
        Name = name;
        FaceFiles = faceFiles ?? Array.Empty<string>();
        FaceData = faceData;
    }

    /// <summary>Font files (.ttf/.otf) of the chain, first choice first.</summary>
    public IReadOnlyList<string> FaceFiles { get; }

    /// <summary>An embedded face tried before the files, for fonts loaded from bundles.</summary>
    public byte[]? FaceData { get; }
}
