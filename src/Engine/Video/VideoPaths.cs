using Pesk.Engine.Platform;

namespace Pesk.Engine.Video;

/// <summary>Turns a path of a <see cref="VideoPathKind"/> into a file path or address the decoder opens.</summary>
public static class VideoPaths
{
    /// <summary>The location of <paramref name="path"/>; a relative path must stay inside its folder.</summary>
    /// <exception cref="ArgumentException">An unknown kind, an empty path, a relative path that leaves its folder, or a first-kind path that is neither absolute nor an address.</exception>
    public static string Resolve(string path, VideoPathKind kind, PlatformFacts? facts = null)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("an empty video path");
        facts ??= PlatformFacts.Current;
        var root = kind switch
        {
            VideoPathKind.AbsolutePathOrUrl => null,
            VideoPathKind.AppFolder => AppContext.BaseDirectory,
            VideoPathKind.PackageFolder => facts.StreamingAssetsPath,
            VideoPathKind.AppDataFolder => facts.DataPath,
            VideoPathKind.DataFolder => facts.PersistentDataPath,
            _ => throw new ArgumentException($"video path kind {(int)kind} is not one of 0 to 4"),
        };
        if (root is null)
        {
            if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return path;
            if (uri is { IsFile: true } && path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
                return uri.LocalPath;
            if (Path.IsPathFullyQualified(path))
                return path;
            throw new ArgumentException($"video path '{path}' is neither an absolute path nor an http, https or file address");
        }
        if (root.Length == 0)
            throw new ArgumentException($"video path '{path}': the folder of kind {kind} is not set");
        if (Path.IsPathRooted(path) || path.Contains("://", StringComparison.Ordinal))
            throw new ArgumentException($"video path '{path}' must be relative to the {kind} folder");
        var full = Path.GetFullPath(Path.Combine(root, path));
        var top = Path.GetFullPath(root).TrimEnd('/') + "/";
        if (!full.StartsWith(top, StringComparison.Ordinal))
            throw new ArgumentException($"video path '{path}' leaves the {kind} folder");
        return full;
    }
}
