using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Resource bundles and the assets they hold: <c>Engine.Bundle</c>, the built-in resources
/// (<c>Engine.Resources.Load</c>), <c>Engine.Asset</c>,
/// <c>Engine.TextAsset</c> and <c>Engine.ObjectTemplate</c> (instantiate one with
/// <c>Engine.SceneObject.Instantiate</c>).
/// </summary>
internal static class BundleScript
{
    internal static void Register(LuaState lua)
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
        lua.RegisterStaticType("Engine.Resources")
            .Static("Load", (string path) => LoadBuiltin(path, null))
            .Static("Load", (string path, string typeName) => LoadBuiltin(path, typeName));
        lua.RegisterType<Asset>("Engine.Asset")
            .ReadOnly("bundleName", (Asset a) => a.BundleName);
        lua.RegisterType<TextAsset>("Engine.TextAsset")
            .ReadOnly("text", (TextAsset t) => t.Text)
            .ReadOnly("bytes", (TextAsset t) => t.Bytes);
        lua.RegisterType<ObjectTemplate>("Engine.ObjectTemplate")
            .ReadOnly("source", (ObjectTemplate t) => t.Source);
    }

    /// <summary>
    /// A built-in resource by path without extension: an object template, a texture or a text,
    /// tried in that order unless a type is named ("ObjectTemplate", "Texture2D", "Sprite", "TextAsset").
    /// </summary>
    private static Asset? LoadBuiltin(string path, string? typeName)
    {
        var builtin = Runtime.Current.Builtin;
        if (builtin is null || string.IsNullOrEmpty(path))
            return null;
        if (typeName is not null)
        {
            var dot = typeName.LastIndexOf('.');
            Type? type = (dot >= 0 ? typeName[(dot + 1)..] : typeName) switch
            {
                nameof(ObjectTemplate) or "GameObject" or "SceneObject" => typeof(ObjectTemplate),
                nameof(Texture2D) or nameof(Texture) => typeof(Texture2D),
                nameof(Sprite) => typeof(Sprite),
                nameof(TextAsset) => typeof(TextAsset),
                _ => null,
            };
            return type is null ? null : builtin.Resolve(path, type);
        }
        return builtin.Resolve(path, typeof(ObjectTemplate))
            ?? builtin.Resolve(path, typeof(Texture2D))
            ?? builtin.Resolve(path, typeof(TextAsset));
    }
}
