using System.Text.Json;

namespace Pesk.ContentBuild.Publish;

/// <summary>
/// Which module a content file belongs to. The rules file is a JSON object from a folder of the
/// package ("arts/room2") to a non-zero module mask; a file takes the mask of the longest folder
/// that holds it, and module 0 (the base content) when none does.
/// </summary>
public sealed class ModuleRules
{
    public const string FileName = "modules.json";

    private readonly List<(string Folder, int Mask)> _rules;

    private ModuleRules(List<(string, int)> rules) => _rules = rules;

    public static ModuleRules None { get; } = new([]);

    public IReadOnlyList<(string Folder, int Mask)> Rules => _rules;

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
        var rules = new List<(string, int)>();
        foreach (var (key, mask) in map ?? [])
        {
            var folder = key.Replace('\\', '/').Trim('/');
            if (folder.Length == 0 || folder.Split('/').Any(s => s is "" or "." or ".."))
                throw new PublishException($"module rules {path}: \"{key}\" is not a folder of the package");
            if (mask == 0)
                throw new PublishException($"module rules {path}: \"{key}\" has mask 0, which is the base content");
            rules.Add((folder, mask));
        }
        rules.Sort((a, b) => b.Item1.Length.CompareTo(a.Item1.Length));
        return new ModuleRules(rules);
    }

    /// <summary>The mask of a file given by its path relative to the package, with "/" separators.</summary>
    public int ModuleOf(string relativePath)
    {
        foreach (var (folder, mask) in _rules)
        {
            if (relativePath.Length > folder.Length && relativePath[folder.Length] == '/' && relativePath.StartsWith(folder, StringComparison.Ordinal))
                return mask;
        }
        return 0;
    }
}
