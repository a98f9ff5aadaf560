using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The script loader: loose files below the search paths, or, in bundle mode, text assets of
/// the script bundles ("lua" for top-level scripts, "lua_" plus the lower-cased folder path
/// with "/" as "_" for the others).
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    public readonly bool beZip;
    private readonly Dictionary<string, Bundle> zipMap = new(StringComparer.Ordinal);

    public LuaLoader() => beZip = AppConst.LuaBundleMode;

    public IReadOnlyDictionary<string, Bundle> Bundles => zipMap;

    public bool ContainsBundle(string bundleName) => zipMap.ContainsKey(bundleName);

    /// <summary>Where a script lives in bundle mode: (bundle, asset).</summary>
    public static (string bundle, string asset) BundleLocation(string fileName)
    {
        var bundle = AppConst.InitLuaBundle;
        var file = fileName;
        var slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            bundle += "_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
            file = fileName[(slash + 1)..];
        }
        if (!file.EndsWith(".lua", StringComparison.Ordinal))
            file += ".lua";
        return (bundle, file);
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (!beZip)
            return base.ReadFile(fileName);
        var (bundleName, asset) = BundleLocation(fileName);
        if (!zipMap.TryGetValue(bundleName, out var bundle) || !bundle.IsAlive)
            return null;
        var text = bundle.LoadAsset<TextAsset>(asset);
        if (text is null)
        {
            EngineLog.Error(string.Format("LuaFileUtils Load failed luaCode is null fileName = {0}", fileName));
            return null;
        }
        return text.Bytes;
    }

    public override string GetChunkName(string fileName)
    {
        if (!beZip)
            return ShortName(base.GetChunkName(fileName));
        var (bundle, asset) = BundleLocation(fileName);
        return bundle + "/" + asset;
    }

    /// <summary>
    /// A loose file of the launch's script folder is named from the folder above it
    /// ("lua/game/Hall.lua", "tests/hall_test.lua"): Lua cuts long names in its messages to their
    /// last 60 characters, which would lose the start of a path.
    /// </summary>
    private static string ShortName(string path)
    {
        if (LaunchSettings.ScriptFolder is not { } folder || Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)) is not { } root)
            return path;
        var relative = Path.GetRelativePath(root, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative.Replace('\\', '/');
    }

    public override string DescribeSearch(string fileName)
    {
        if (!beZip)
            return base.DescribeSearch(fileName);
        var (bundle, asset) = BundleLocation(fileName);
        return "\n\tno asset '" + asset + "' in script bundle '" + bundle + "'" + (zipMap.ContainsKey(bundle) ? "" : " (not open)");
    }

    /// <summary>Opens a script bundle from the data folder, else from the package data folder.</summary>
    public Bundle? LoadLuaBundle(string bundleName)
    {
        if (zipMap.TryGetValue(bundleName, out var open) && open.IsAlive)
            return open;
        Bundle? bundle = null;
        if (InstalledContent.Find(bundleName) is { } dataFile)
            bundle = LoadBundleFromPath(dataFile);
        bundle ??= LoadBundleFromPath(PlatformFacts.Current.StreamingAssetsPath + "/" + bundleName);
        if (bundle is null)
        {
            EngineLog.Error("load fail " + bundleName);
            return null;
        }
        zipMap[bundleName] = bundle;
        return bundle;
    }

    public Bundle? LoadBundleFromPath(string bundleurl) => File.Exists(bundleurl) ? GameManager.LoadFromFile(bundleurl) : null;

    /// <summary>Unloads every registered bundle together with the objects loaded from it.</summary>
    public void UnLoadBundle()
    {
        foreach (var (name, bundle) in zipMap)
        {
            EngineLog.Info("unload " + name);
            if (bundle.IsAlive)
                bundle.Unload(true);
        }
        zipMap.Clear();
    }
}
