namespace Pesk.Host.Update;

/// <summary>Joins names from version lists and archives to their folder, refusing names that lead outside it.</summary>
internal static class SafePath
{
    /// <summary>False for empty names, absolute paths, drive letters and colons, and any ".." segment.</summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        if (name[0] is '/' or '\\')
            return false;
        if (name.AsSpan().IndexOfAny(':', '\0') >= 0)
            return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary><paramref name="root"/> joined with <paramref name="name"/> when the result stays below <paramref name="root"/>.</summary>
    public static bool TryJoin(string root, string name, out string path)
    {
        path = "";
        if (!IsSafeRelative(name))
            return false;
        var fullRoot = Path.GetFullPath(root);
        if (!Path.EndsInDirectorySeparator(fullRoot))
            fullRoot += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, name));
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
            return false;
        path = Path.Combine(root, name);
        return true;
    }

    /// <summary>Whether two folder paths name the same folder.</summary>
    public static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies below it.</summary>
    public static bool IsSameOrInside(string inner, string outer)
    {
        var o = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outer));
        var i = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inner));
        return i == o || i.StartsWith(o + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
