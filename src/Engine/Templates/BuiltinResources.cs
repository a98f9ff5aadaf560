using Pesk.Engine.Assets;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Templates;

/// <summary>
/// Resources shipped with the executable, in one folder: "Prefabs/GameManager" is the template
/// file Prefabs/GameManager.json, textures are .png files, text assets any other file.
/// </summary>
public sealed class BuiltinResources : IAssetResolver
{
    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);

    public BuiltinResources(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Loads a resource by its path without extension; none (and a logged error) when missing or broken.</summary>
    public T? Load<T>(string path) where T : Asset => Resolve(path, typeof(T)) as T;

    public Asset? Resolve(string path, Type type)
    {
        var key = type.Name + ":" + path;
        if (_cache.TryGetValue(key, out var cached) && cached.IsAlive)
            return cached;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            EngineLog.Error($"built-in resource path refused: {path}");
            return null;
        }
        Asset? asset = null;
        try
        {
            if (type == typeof(ObjectTemplate))
            {
                var file = Path.Combine(Folder, path + ".json");
                if (File.Exists(file))
                    asset = ObjectTemplate.Parse(File.ReadAllText(file), file);
            }
            else if (type == typeof(Texture2D) || type == typeof(Sprite))
            {
                var file = Path.Combine(Folder, path + ".png");
                if (File.Exists(file))
                {
                    var tex = Texture2D.FromPng(Path.GetFileName(path), File.ReadAllBytes(file));
                    asset = type == typeof(Sprite) ? Sprite.Whole(tex) : tex;
                }
            }
            else if (type == typeof(TextAsset))
            {
                var file = Path.Combine(Folder, path);
                if (!File.Exists(file))
                    file = Directory.Exists(Path.GetDirectoryName(file)) ? Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".*").FirstOrDefault() ?? file : file;
                if (File.Exists(file))
                    asset = new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
            }
        }
        catch (TemplateException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"built-in resource {path}: {ex.Message}");
            return null;
        }
        if (asset is null)
            return null;
        _cache[key] = asset;
        return asset;
    }
}
