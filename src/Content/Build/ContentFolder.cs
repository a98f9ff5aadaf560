namespace Pesk.Content.Build;

/// <summary>The content folder as the build sees it: files by "/"-separated relative path, and how to name them in errors.</summary>
internal sealed class ContentFolder(string root, string display)
{
    /// <summary>Full path of the content folder.</summary>
    public string Root { get; } = root;

    /// <summary>The content folder as given on the command line, used to name files in messages.</summary>
    public string Display { get; } = display.Replace('\\', '/').TrimEnd('/');

    public string Full(string relative) => Path.Combine(Root, relative);

    public string Show(string relative) => Display.Length == 0 ? relative : Display + "/" + relative;

    /// <summary>Every file below <paramref name="folder"/> (relative), as relative paths in ordinal order; hidden files and folders left out.</summary>
    public List<string> Files(string folder)
    {
        var full = Full(folder);
        var list = new List<string>();
        if (!Directory.Exists(full))
            return list;
        foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.')))
                continue;
            list.Add(relative);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The folder part of a relative path ("" at the top).</summary>
    public static string FolderOf(string relative)
    {
        var slash = relative.LastIndexOf('/');
        return slash < 0 ? "" : relative[..slash];
    }

    public static string FileOf(string relative) => relative[(relative.LastIndexOf('/') + 1)..];

    /// <summary>Checks that every segment of a folder that becomes part of a bundle name is plain.</summary>
    public void CheckPlain(string folder, string relativeForMessage)
    {
        foreach (var segment in folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!BundleNames.IsPlainSegment(segment))
                throw new BuildException($"{Show(relativeForMessage)}: \"{segment}\" becomes part of a bundle name and may hold only ASCII letters, digits, '_', '-' and '.'");
        }
    }

    /// <summary>Documentation beside the content, not content itself.</summary>
    public static bool IsDocument(string relative) => relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase);
}
