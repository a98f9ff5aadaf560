using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Platform;
using Pesk.Engine.Templates;
using Pesk.Engine.Video;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Host.Scripting;

/// <summary>
/// Loads content from resource bundles: opens a bundle on first use with every bundle it
/// depends on, caches it by name, and unloads on request except the resident bundles.
/// Bundles come from the data folder first, then the package data folder.
/// </summary>
public sealed class ResourceManager : Manager
{
    private readonly Dictionary<string, Bundle> bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> residentBundleNames = new(StringComparer.Ordinal)
    {
        ["arts_sound"] = true,
        ["arts_soundextra"] = true,
    };
    private readonly HashSet<string> _opening = new(StringComparer.Ordinal);
    private Bundle? manifestBundle;
    private BundleManifest? manifest;

    public BundleManifest? Manifest => manifest;

    public IReadOnlyCollection<string> OpenBundleNames => bundles.Keys;

    public bool IsResident(string bundleName) => residentBundleNames.ContainsKey(bundleName);

    public void InitStartUp() => UpdateMainifest();

    public void Initialize()
    {
    }

    public void UpdateMainifest()
    {
        if (!AppConst.UpdateMode)
            return;
        if (manifestBundle is { IsAlive: true })
            manifestBundle.Unload(true);
        manifestBundle = null;
        manifest = null;
        try
        {
            var path = Util.DataPath + "/StreamingAssets";
            EngineLog.Info("ResourceManager.UpdateMainifest.path:::" + path);
            if (InstalledContent.Find("StreamingAssets") is { } installed)
            {
                InitManifest(installed);
                return;
            }
            LoadPackageManifest();
        }
        catch (Exception ex)
        {
            EngineLog.Error("UpdateMainifest e = " + ex.Message);
            try
            {
                LoadPackageManifest();
            }
            catch (Exception again)
            {
                EngineLog.Error("UpdateMainifest e = " + again.Message);
            }
        }
        if (manifest is null)
            EngineLog.Error("ResourceManager: no bundle manifest could be loaded; bundles open without their dependencies");
    }

    public void InitManifest(string path)
    {
        manifestBundle = GameManager.LoadFromFile(path);
        manifest = manifestBundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        if (manifestBundle is not null && manifest is null)
            throw new InvalidDataException($"{path} holds no bundle manifest");
    }

    private void LoadPackageManifest()
    {
        manifestBundle = GameManager.LoadFromFile(PlatformFacts.Current.StreamingAssetsPath + "/StreamingAssets");
        manifest = manifestBundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
    }

    /// <summary>The bundle of an asset: the path with "/" as "_", for a template asked with <paramref name="isPrefab"/> the asset name appended, in lower case.</summary>
    public static string BundleNameOf(string path, string assetname, bool isPrefab)
    {
        var name = (path ?? "").Replace('/', '_');
        if (isPrefab)
            name += "_" + assetname;
        return name.ToLowerInvariant();
    }

    public T? LoadAsset<T>(string path, string assetname, bool isPrefab) where T : Asset =>
        LoadAsset(path, assetname, isPrefab, typeof(T)) as T;

    public EngineObject? LoadAsset(string path, string assetname) => LoadAsset(path, assetname, false, typeof(Asset));

    public EngineObject? LoadAsset(string path, string assetname, bool isPrefab) => LoadAsset(path, assetname, isPrefab, typeof(Asset));

    private Asset? LoadAsset(string path, string assetname, bool isPrefab, Type type)
    {
        var name = BundleNameOf(path, assetname, isPrefab);
        if (!AppConst.UpdateMode)
        {
            EngineLog.Error(string.Format("update mode not load {0}, {1}", path, assetname));
            return null;
        }
        var bundle = LoadAssetBundle(name);
        return bundle?.LoadAsset(assetname, type);
    }

    public ObjectTemplate? LoadPrefab(string path, string assetname, bool isPrefab) => LoadAsset<ObjectTemplate>(path, assetname, isPrefab);

    /// <summary>The whole texture as a sprite, pivot at the centre; none when the texture is missing.</summary>
    public Sprite? LoadSprite(string path, string assetname)
    {
        var texture = LoadAsset<Texture2D>(path, assetname, false);
        return texture is null ? null : new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    public Texture2D? LoadTexture(string path, string assetname) => LoadAsset<Texture2D>(path, assetname, false);

    public AudioClip? LoadAudioClip(string path, string assetname) => LoadAsset<AudioClip>(path, assetname, false);

    public Material? LoadMaterial(string path, string assetname) => LoadAsset<Material>(path, assetname, false);

    public TextAsset? LoadText(string path, string assetname) => LoadAsset<TextAsset>(path, assetname, false);

    public VideoClip? LoadVideoClip(string path, string assetname) => LoadAsset<VideoClip>(path, assetname, false);

    /// <summary>Opens (or finds) a bundle together with its dependencies.</summary>
    public Bundle? LoadAssetBundle(string abname)
    {
        if (bundles.TryGetValue(abname, out var open) && open.IsAlive)
            return open;
        if (!_opening.Add(abname))
        {
            EngineLog.Error("ResourceManager: bundle " + abname + " depends on itself through the manifest; the cycle is cut here");
            return null;
        }
        try
        {
            LoadDependencies(abname);
            Bundle? bundle = null;
            if (InstalledContent.Find(abname) is { } dataFile)
                bundle = GameManager.LoadAndDecode(dataFile);
            bundle ??= GameManager.LoadFromFile(PlatformFacts.Current.StreamingAssetsPath + "/" + abname);
            if (bundle is null)
            {
                EngineLog.Error("load fail " + abname);
                return null;
            }
            bundles[abname] = bundle;
            return bundle;
        }
        finally
        {
            _opening.Remove(abname);
        }
    }

    public void LoadDependencies(string name)
    {
        if (manifest is null)
        {
            EngineLog.Error("ResourceManager: initialise the bundle manifest first (UpdateMainifest); dependencies of " + name + " are not opened");
            return;
        }
        foreach (var dep in manifest.GetAllDependencies(name))
            LoadAssetBundle(dep);
    }

    public Bundle? GetAssetBundle(string bundleName) =>
        bundles.TryGetValue(bundleName, out var b) && b.IsAlive ? b : null;

    public void AddResidentBundleName(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            EngineLog.Error("AddResidentBundleName bundleName is null or empty");
            return;
        }
        residentBundleNames[bundleName] = true;
    }

    public void RemoveResidetBundleName(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            EngineLog.Error("RemoveResidetBundleName bundleName is null or empty");
            return;
        }
        residentBundleNames.Remove(bundleName);
    }

    public void UnLoad(string abname) => UnloadOne(abname, false);

    public void ForceUnLoad(string abname) => UnloadOne(abname, true);

    public void Clear() => UnloadAll(false);

    public void ForceClear() => UnloadAll(true);

    private void UnloadOne(string abname, bool destroyObjects)
    {
        if (!AppConst.UpdateMode || residentBundleNames.ContainsKey(abname) || !bundles.Remove(abname, out var bundle))
            return;
        if (bundle.IsAlive)
            bundle.Unload(destroyObjects);
    }

    private void UnloadAll(bool destroyObjects)
    {
        if (!AppConst.UpdateMode)
            return;
        foreach (var name in bundles.Keys.Where(n => !residentBundleNames.ContainsKey(n)).ToList())
        {
            var bundle = bundles[name];
            if (bundle is { IsAlive: true })
                bundle.Unload(destroyObjects);
            bundles.Remove(name);
        }
    }

    /// <summary>
    /// Unloads every bundle, resident ones too, with what was loaded from them, and reads the
    /// manifest again: later loads open the bundle files as they are now (a restart of the scripts).
    /// </summary>
    internal void ReopenAll()
    {
        foreach (var bundle in bundles.Values)
        {
            if (bundle.IsAlive)
                bundle.Unload(true);
        }
        bundles.Clear();
        UpdateMainifest();
    }

    protected override void OnDestroy()
    {
        manifest = null;
        EngineLog.Info("~ResourceManager was destroy!");
    }
}
