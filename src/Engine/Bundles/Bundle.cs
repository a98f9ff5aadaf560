// Engine/Bundles: resource bundles: the file format (12-byte header, then a zip with an index),
// reading assets by kind, the manifest's dependency graph, and the writer the content build uses.
// Uses the engine's Core, Assets, Animation and Templates (assets of those kinds), Storage,
// Mathematics and Logging.

using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Bundles;

/// <summary>
/// An open resource bundle: named assets of several kinds read out of a zip archive on demand.
/// Open it from a bundle file at an offset (the archive is read in place, not copied) or from
/// bundle data in memory. Only one bundle of a name is open at a time. Loading an asset twice
/// gives the same object. <see cref="Unload"/> closes the bundle and, when asked, destroys the
/// assets loaded from it. Failures are logged with the bundle and asset named and give none.
/// </summary>
public sealed class Bundle : EngineObject
{
    private static readonly object s_openGate = new();
    private static readonly Dictionary<string, Bundle> s_open = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly string _name;
    private readonly BundleAssetInfo[] _assets;
    private readonly Asset?[] _loaded;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.Ordinal);

    // Assets being read (the lock is re-entrant: a sprite's reader loads its texture through it).
    private readonly HashSet<int> _loading = [];
    private ZipArchive? _archive;

    private Bundle(string name, string? sourcePath, ZipArchive archive, IReadOnlyList<string> dependencies, BundleAssetInfo[] assets)
    {
        _name = name;
        SourcePath = sourcePath;
        _archive = archive;
        Dependencies = dependencies;
        _assets = assets;
        _loaded = new Asset?[assets.Length];
        for (var i = 0; i < assets.Length; i++)
        {
            if (!_byName.TryGetValue(assets[i].Name, out var list))
                _byName[assets[i].Name] = list = new List<int>(1);
            list.Add(i);
        }
        AssetNames = _byName.Keys.ToArray();
    }

    /// <summary>The bundle's own name, from its index.</summary>
    public override string Name
    {
        get => _name;
        set => throw new InvalidOperationException("a bundle's name is fixed");
    }

    /// <summary>The file it was opened from; none for a bundle opened from memory.</summary>
    public string? SourcePath { get; }

    /// <summary>The bundles this one names as its dependencies.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Every asset of the index.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>The asset names, each once, in index order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    // ---- opening ----

    /// <summary>Opens the bundle whose data starts at <paramref name="offset"/> in <paramref name="path"/>; none (logged) when it cannot.</summary>
    public static Bundle? LoadFromFile(string path, long offset = BundleFormat.HeaderLength)
    {
        if (TryLoadFromFile(path, offset, out var bundle, out var error))
            return bundle;
        EngineLog.Error(error);
        return null;
    }

    /// <summary>Opens bundle data (the file without its header) held in memory; none (logged) when it cannot.</summary>
    public static Bundle? LoadFromMemory(byte[] data) => LoadFromMemory(data, 0, data?.Length ?? 0);

    /// <summary>Opens the bundle data at <paramref name="offset"/> (<paramref name="count"/> bytes) of <paramref name="buffer"/>.</summary>
    public static Bundle? LoadFromMemory(byte[] buffer, int offset, int count)
    {
        if (TryLoadFromMemory(buffer, offset, count, out var bundle, out var error))
            return bundle;
        EngineLog.Error(error);
        return null;
    }

    public static bool TryLoadFromFile(string path, long offset, [NotNullWhen(true)] out Bundle? bundle, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        bundle = null;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 16 * 1024, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Bundle file '{path}' cannot be opened: {ex.Message}";
            return false;
        }
        var length = file.Length;
        if (offset < 0 || length < offset)
        {
            file.Dispose();
            error = $"Bundle file '{path}' is {length} bytes long, shorter than its {offset}-byte header";
            return false;
        }
        return TryOpen(new WindowStream(file, offset, length - offset), $"Bundle file '{path}'", path, shared: true, out bundle, out error);
    }

    public static bool TryLoadFromMemory(byte[] buffer, int offset, int count, [NotNullWhen(true)] out Bundle? bundle, out string error) =>
        TryLoadFromMemory(buffer, offset, count, shared: true, out bundle, out error);

    /// <summary>
    /// Opens bundle data held in memory outside the table of open bundles (<see cref="GetLoaded"/>
    /// does not see it and its name stays free): a content build checks its own bundles so while
    /// a game in the same process has bundles of the same names open.
    /// </summary>
    public static bool TryLoadPrivate(byte[] buffer, int offset, [NotNullWhen(true)] out Bundle? bundle, out string error) =>
        TryLoadFromMemory(buffer, offset, buffer.Length - offset, shared: false, out bundle, out error);

    private static bool TryLoadFromMemory(byte[] buffer, int offset, int count, bool shared, [NotNullWhen(true)] out Bundle? bundle, out string error)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        bundle = null;
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
        {
            error = $"Bundle data in memory: {count} bytes at {offset} lie outside the {buffer.Length}-byte buffer";
            return false;
        }
        return TryOpen(new MemoryStream(buffer, offset, count, writable: false), "Bundle data in memory", null, shared, out bundle, out error);
    }

    private static bool TryOpen(Stream data, string what, string? path, bool shared, [NotNullWhen(true)] out Bundle? bundle, out string error)
    {
        bundle = null;
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            data.Dispose();
            error = $"{what} is not a valid bundle (its archive is truncated or corrupt): {ex.Message}";
            return false;
        }
        try
        {
            var (name, dependencies, assets) = ReadIndex(archive);
            var opened = new Bundle(name, path, archive, dependencies, assets);
            if (!shared)
            {
                bundle = opened;
                error = "";
                return true;
            }
            lock (s_openGate)
            {
                if (s_open.TryGetValue(name, out var existing))
                {
                    archive.Dispose();
                    error = $"{what} holds the bundle '{name}', which cannot be opened: a bundle of that name is already open"
                        + (existing.SourcePath is { } p ? $" (from '{p}')" : "");
                    return false;
                }
                s_open[name] = opened;
            }
            bundle = opened;
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            archive.Dispose();
            error = $"{what} is not a valid bundle: {ex.Message}";
            return false;
        }
    }

    private static (string name, string[] dependencies, BundleAssetInfo[] assets) ReadIndex(ZipArchive archive)
    {
        var entry = archive.GetEntry(BundleFormat.IndexEntry) ?? throw new InvalidDataException($"it has no index ('{BundleFormat.IndexEntry}')");
        byte[] bytes;
        using (var s = entry.Open())
        using (var m = new MemoryStream())
        {
            s.CopyTo(m);
            bytes = m.ToArray();
        }
        using var doc = AssetJson.Parse(bytes);
        var root = doc.RootElement;
        var version = root.GetProperty("format").GetInt32();
        if (version != BundleFormat.Version)
            throw new InvalidDataException($"its index has format {version}; this engine reads format {BundleFormat.Version}");
        var name = root.GetProperty("name").GetString();
        if (string.IsNullOrEmpty(name))
            throw new InvalidDataException("its index has no bundle name");
        var deps = root.TryGetProperty("dependencies", out var d)
            ? d.EnumerateArray().Select(x => x.GetString() ?? throw new InvalidDataException("a dependency is null")).ToArray()
            : Array.Empty<string>();
        var assets = new List<BundleAssetInfo>();
        foreach (var a in root.GetProperty("assets").EnumerateArray())
        {
            var info = new BundleAssetInfo(
                a.GetProperty("name").GetString() ?? throw new InvalidDataException("an asset name is null"),
                a.GetProperty("kind").GetString() ?? throw new InvalidDataException("an asset kind is null"),
                a.GetProperty("path").GetString() ?? throw new InvalidDataException("an asset path is null"));
            assets.Add(info);
        }
        return (name, deps, assets.ToArray());
    }

    // ---- open bundles ----

    /// <summary>The open bundle of that name, or none.</summary>
    public static Bundle? GetLoaded(string name)
    {
        lock (s_openGate)
            return s_open.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Every open bundle.</summary>
    public static IReadOnlyList<Bundle> GetAllLoaded()
    {
        lock (s_openGate)
            return s_open.Values.ToArray();
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in GetAllLoaded())
            b.Unload(unloadAllLoadedObjects);
    }

    // ---- assets ----

    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

    /// <summary>The asset names, each once, in index order.</summary>
    public string[] GetAllAssetNames() => AssetNames.ToArray();

    /// <summary>The asset of that name and type (a sprite's texture when asked for a texture by the sprite's name); none when the bundle has none.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>The first asset of that name, whatever its type.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate)
        {
            if (!CheckOpen(name))
                return null;
            if (!_byName.TryGetValue(name, out var candidates))
                return null;
            foreach (var i in candidates)
            {
                var assetType = AssetReaders.AssetTypeOf(_assets[i].Kind);
                if (assetType is null)
                {
                    EngineLog.Error($"Bundle '{_name}': asset '{name}' has the unknown kind '{_assets[i].Kind}'");
                    continue;
                }
                if (type.IsAssignableFrom(assetType))
                    return Load(i);
            }
            // A texture asked for by a sprite's name: the sprite's texture, when no texture has that name.
            if (type == typeof(Texture2D))
            {
                foreach (var i in candidates)
                {
                    if (AssetReaders.AssetTypeOf(_assets[i].Kind) == typeof(Sprite))
                        return (Load(i) as Sprite)?.Texture;
                }
            }
            return null;
        }
    }

    /// <summary>Every asset of type <typeparamref name="T"/>, in index order (those that fail to read are left out, logged).</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        var list = new List<T>();
        lock (_gate)
        {
            if (!CheckOpen("(all)"))
                return Array.Empty<T>();
            for (var i = 0; i < _assets.Length; i++)
            {
                var assetType = AssetReaders.AssetTypeOf(_assets[i].Kind);
                if (assetType is null)
                {
                    EngineLog.Error($"Bundle '{_name}': asset '{_assets[i].Name}' has the unknown kind '{_assets[i].Kind}'");
                    continue;
                }
                if (typeof(T).IsAssignableFrom(assetType) && Load(i) is T asset)
                    list.Add(asset);
            }
        }
        return list.ToArray();
    }

    public Asset[] LoadAllAssets() => LoadAllAssets<Asset>();

    /// <summary>
    /// Closes the bundle; its name can be opened again. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets loaded from it are destroyed too (<see cref="EngineObject.IsAlive"/> false);
    /// without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset?[] loaded;
        lock (_gate)
        {
            if (_archive is null)
                return;
            _archive.Dispose();
            _archive = null;
            loaded = (Asset?[])_loaded.Clone();
            Array.Clear(_loaded);
        }
        lock (s_openGate)
        {
            if (s_open.TryGetValue(_name, out var b) && ReferenceEquals(b, this))
                s_open.Remove(_name);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                if (asset is { IsAlive: true })
                    asset.DestroyAsset();
            }
        }
        MarkDestroyed();
    }

    /// <summary>Destroying a bundle unloads it, keeping its loaded assets.</summary>
    protected internal override void DestroyAsset() => Unload(false);

    /// <summary>An asset that another asset of this bundle refers to: from this bundle, else from its open dependencies.</summary>
    internal T? Resolve<T>(string name) where T : Asset
    {
        if (Contains(name) && LoadAsset<T>(name) is { } own)
            return own;
        foreach (var dep in Dependencies)
        {
            if (GetLoaded(dep) is { } other && other.LoadAsset<T>(name) is { } found)
                return found;
        }
        return null;
    }

    private bool CheckOpen(string assetName)
    {
        if (_archive is not null)
            return true;
        EngineLog.Error($"Bundle '{_name}' was unloaded; asset '{assetName}' cannot be loaded from it");
        return false;
    }

    // Called under _gate.
    private Asset? Load(int index)
    {
        if (_loaded[index] is { IsAlive: true } cached)
            return cached;
        var info = _assets[index];
        if (!_loading.Add(index))
        {
            EngineLog.Error($"Bundle '{_name}': asset '{info.Name}' ({info.Kind}) refers to itself");
            return null;
        }
        try
        {
            return LoadEntry(index, info);
        }
        finally
        {
            _loading.Remove(index);
        }
    }

    private Asset? LoadEntry(int index, BundleAssetInfo info)
    {
        if (!AssetReaders.TryGet(info.Kind, out var reader))
        {
            EngineLog.Error($"Bundle '{_name}': asset '{info.Name}' has the unknown kind '{info.Kind}'");
            return null;
        }
        Asset? asset;
        try
        {
            var entry = _archive!.GetEntry(info.EntryPath)
                ?? throw new InvalidDataException($"its entry '{info.EntryPath}' is missing from the archive");
            byte[] bytes;
            using (var s = entry.Open())
            {
                bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                if (s.ReadByte() >= 0)
                    throw new InvalidDataException($"its entry '{info.EntryPath}' is longer than recorded");
            }
            asset = reader.Read(info.Name, bytes, this);
            if (asset is null)
                throw new InvalidDataException("its reader gave nothing");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error($"Bundle '{_name}': asset '{info.Name}' ({info.Kind}) cannot be read: {ex.Message}");
            return null;
        }
        asset.BundleName = _name;
        _loaded[index] = asset;
        return asset;
    }
}
