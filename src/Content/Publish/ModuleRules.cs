using System.Text.Json;

namespace Pesk.Content.Publish;

/// <summary>
/// Which module a content file belongs to. The rules file is a JSON object from a name to a
/// non-zero module mask. A name is a file of the package (a bundle: "arts_tank2") or a folder
/// ("arts/room2"): a file takes the mask of the rule that names it, else of the longest folder
/// that holds it, and module 0 (the base content) when none does. Every rule must match a file.
/// </summary>
public sealed class ModuleRules
{
    public const string FileName = "modules.json";

    private readonly List<(string Name, int Mask)> _rules;

    private ModuleRules(List<(string, int)> rules) => _rules = rules;

    public static ModuleRules None { get; } = new([]);

    public IReadOnlyList<(string Name, int Mask)> Rules => _rules;

    public bool IsEmpty => _rules.Count == 0;

    public static ModuleRules Load(string path)
    {
        Dictionary<string, int>? map;
        try
        {
            map = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the module rules {path}: {ex.Message}", ex);
        }
        return FromMap(map ?? [], path);
    }

    /// <summary>Rules from a map of names to masks; <paramref name="source"/> names them in errors.</summary>
    public static ModuleRules FromMap(IReadOnlyDictionary<string, int> map, string source)
    {
        var rules = new List<(string, int)>();
        foreach (var (key, mask) in map)
        {
            var name = key.Replace('\\', '/').Trim('/');
            if (name.Length == 0 || name.Split('/').Any(s => s is "" or "." or ".."))
                throw new PublishException($"module rules {source}: \"{key}\" is not a folder or file of the package");
            if (mask == 0)
                throw new PublishException($"module rules {source}: \"{key}\" has mask 0, which is the base content");
            rules.Add((name, mask));
        }
        rules.Sort((a, b) => b.Item1.Length.CompareTo(a.Item1.Length));
        return new ModuleRules(rules);
    }

    /// <summary>The mask of a file given by its path relative to the package, with "/" separators.</summary>
    public int ModuleOf(string relativePath)
    {
        foreach (var (name, mask) in _rules)
        {
            if (relativePath == name)
                return mask;
        }
        foreach (var (name, mask) in _rules)
        {
            if (Holds(name, relativePath))
                return mask;
        }
        return 0;
    }

    /// <summary>Every rule must name or hold at least one of <paramref name="files"/>.</summary>
    /// <exception cref="PublishException">A rule that matches nothing: a misspelt name would otherwise leave its files in the base content.</exception>
    public void CheckAllMatch(IReadOnlyCollection<string> files, string where)
    {
        foreach (var (name, _) in _rules)
        {
            if (!files.Any(f => f == name || Holds(name, f)))
                throw new PublishException($"module rule \"{name}\" matches no file of {where}");
        }
    }

    private static bool Holds(string folder, string path) =>
        path.Length > folder.Length && path[folder.Length] == '/' && path.StartsWith(folder, StringComparison.Ordinal);
}
