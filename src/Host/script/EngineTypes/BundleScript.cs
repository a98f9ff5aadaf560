using Pesk.Engine;
using Pesk.Lua;

namespace Pesk.Host;

/// <summary>
/// Resource bundles and the assets they hold: <c>Engine.Bundle</c>, <c>Engine.Asset</c>,
/// <c>Engine.TextAsset</c> and <c>Engine.ObjectTemplate</c> (instantiate one with
/// <c>Engine.SceneObject.Instantiate</c>).
/// </summary>
internal static class BundleScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<Bundle>("Engine.Bundle")
            .Static("LoadFromFile", (string path) => Bundle.LoadFromFile(path))
            .Static("LoadFromFile", (string path, long offset) => Bundle.LoadFromFile(path, offset))
            .Static("LoadFromMemory", (byte[] data) => Bundle.LoadFromMemory(data))
            .Static("GetLoaded", (string name) => Bundle.GetLoaded(name))
            .Static("UnloadAll", (bool unloadAllLoadedObjects) => Bundle.UnloadAll(unloadAllLoadedObjects))
            .ReadOnly("sourcePath", (Bundle b) => b.SourcePath)
            .Method("Contains", (Bundle b, string name) => b.Contains(name))
            .Method("GetAllAssetNames", (Bundle b) => b.GetAllAssetNames())
            .Method("LoadAsset", (Bundle b, string name) => b.LoadAsset(name))
            .Method("LoadAllAssets", (Bundle b) => b.LoadAllAssets())
            .Method("Unload", (Bundle b, bool unloadAllLoadedObjects) => b.Unload(unloadAllLoadedObjects));
        lua.RegisterType<Asset>("Engine.Asset")
            .ReadOnly("bundleName", (Asset a) => a.BundleName);
        lua.RegisterType<TextAsset>("Engine.TextAsset")
            .ReadOnly("text", (TextAsset t) => t.Text)
            .ReadOnly("bytes", (TextAsset t) => t.Bytes);
        lua.RegisterType<ObjectTemplate>("Engine.ObjectTemplate")
            .ReadOnly("source", (ObjectTemplate t) => t.Source);
    }
}
