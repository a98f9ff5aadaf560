using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>The script surface of <see cref="ResourceManager"/> (framework module).</summary>
internal static class ResourceManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ResourceManager>("Pesk.ResourceManager")
            .Method("InitStartUp", (ResourceManager m) => m.InitStartUp())
            .Method("UpdateMainifest", (ResourceManager m) => m.UpdateMainifest())
            .Method("Initialize", (ResourceManager m) => m.Initialize())
            .Method("LoadAsset", (ResourceManager m, string path, string assetname) => m.LoadAsset(path, assetname))
            .Method("LoadAsset", (ResourceManager m, string path, string assetname, bool isPrefab) => m.LoadAsset(path, assetname, isPrefab))
            .Method("LoadPrefab", (ResourceManager m, string path, string assetname, bool isPrefab) => m.LoadPrefab(path, assetname, isPrefab))
            .Method("LoadSprite", (ResourceManager m, string path, string assetname) => m.LoadSprite(path, assetname))
            .Method("LoadTexture", (ResourceManager m, string path, string assetname) => m.LoadTexture(path, assetname))
            .Method("LoadAudioClip", (ResourceManager m, string path, string assetname) => m.LoadAudioClip(path, assetname))
            .Method("LoadMaterial", (ResourceManager m, string path, string assetname) => m.LoadMaterial(path, assetname))
            .Method("LoadVideoClip", (ResourceManager m, string path, string assetname) => m.LoadVideoClip(path, assetname))
            .Method("LoadText", (ResourceManager m, string path, string assetname) => m.LoadText(path, assetname))
            .Method("LoadAssetBundle", (ResourceManager m, string abname) => m.LoadAssetBundle(abname))
            .Method("AddResidentBundleName", (ResourceManager m, string bundleName) => m.AddResidentBundleName(bundleName))
            .Method("RemoveResidetBundleName", (ResourceManager m, string bundleName) => m.RemoveResidetBundleName(bundleName))
            .Method("UnLoad", (ResourceManager m, string abname) => m.UnLoad(abname))
            .Method("Clear", (ResourceManager m) => m.Clear())
            .Method("ForceClear", (ResourceManager m) => m.ForceClear())
            .Method("ForceUnLoad", (ResourceManager m, string abname) => m.ForceUnLoad(abname))
            .Method("GetAssetBundle", (ResourceManager m, string bundleName) => m.GetAssetBundle(bundleName));
}
