using Pesk.Engine.Logging;

namespace Pesk.Lua;

/// <summary>
/// Finds script files for <c>require</c>, <c>dofile</c> and <see cref="LuaState.DoFile"/>.
/// A rooted name is used directly (".lua" appended when missing); otherwise each search
/// pattern is tried in order with the name in place of its "?". Derive to read scripts from
/// elsewhere (bundles): override <see cref="ReadFile"/>, and <see cref="GetChunkName"/> and
/// <see cref="DescribeSearch"/> to match.
/// </summary>
public class LuaFileLoader
{
    private readonly List<string> _searchPaths = [];

    /// <summary>The search patterns, in order, each containing one "?".</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a folder (searched as folder/?.lua) or a pattern containing "?"; duplicates are ignored.</summary>
    public void AddSearchPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var pattern = ToPattern(path);
        if (!_searchPaths.Contains(pattern))
            _searchPaths.Add(pattern);
    }

    public bool RemoveSearchPath(string path) => _searchPaths.Remove(ToPattern(path));

    private static string ToPattern(string path)
    {
        path = path.Replace('\\', '/');
        if (path.Contains('?'))
            return path;
        return path.TrimEnd('/') + "/?.lua";
    }

    /// <summary>The file a script name resolves to, or null.</summary>
    public virtual string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        if (Path.IsPathRooted(fileName))
        {
            var rooted = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            return File.Exists(rooted) ? rooted : null;
        }
        var name = StripExtension(fileName);
        foreach (var pattern in _searchPaths)
        {
            var full = pattern.Replace("?", name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }

    /// <summary>The bytes of a script, or null when it cannot be found or read.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (path is null)
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("cannot read " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The name Lua reports in errors for a script (the file path for loose files).</summary>
    public virtual string GetChunkName(string fileName) => FindFile(fileName) ?? fileName;

    /// <summary>The places searched for a missing script, one "\n\tno file '...'" line each.</summary>
    public virtual string DescribeSearch(string fileName)
    {
        if (Path.IsPathRooted(fileName))
            return "\n\tno file '" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua") + "'";
        var name = StripExtension(fileName);
        return string.Concat(_searchPaths.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
    }

    private static string StripExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
}
