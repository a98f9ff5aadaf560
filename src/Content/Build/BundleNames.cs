using Pesk.Host.App;

namespace Pesk.Content.Build;

/// <summary>
/// How content paths become bundle names, the same way the resource manager and the script loader
/// derive them when loading: "/" becomes "_" and the whole is lower case.
/// </summary>
public static class BundleNames
{
    /// <summary>The bundle of a resource folder: "arts/fish" → "arts_fish".</summary>
    public static string ForPath(string path) => path.Replace('/', '_').ToLowerInvariant();

    /// <summary>The bundle of a template: "Prefabs/Loading" and "LoadingPanel" → "prefabs_loading_loadingpanel".</summary>
    public static string ForTemplate(string folder, string templateName) =>
        ForPath(folder.Length == 0 ? templateName : folder + "_" + templateName);

    /// <summary>The script bundle of a folder below the script root: "" → "lua", "logic/ui" → "lua_logic_ui".</summary>
    public static string ForScriptFolder(string folder) =>
        folder.Length == 0 ? AppConst.InitLuaBundle : AppConst.InitLuaBundle + "_" + ForPath(folder);

    /// <summary>A folder or file name that may become part of a bundle name: ASCII letters, digits, '_', '-' and '.'.</summary>
    public static bool IsPlainSegment(string segment) =>
        segment.Length > 0 && segment is not ("." or "..") && segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}
