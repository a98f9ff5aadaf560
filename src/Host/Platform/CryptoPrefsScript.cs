using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Platform;

/// <summary>The script surface of <see cref="CryptoPrefs"/> (framework module).</summary>
internal static class CryptoPrefsScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<CryptoPrefs>("Pesk.CryptoPrefs")
            .Constructor(() => new CryptoPrefs())
            .Static("SetInt", (string key, int value) => CryptoPrefs.SetInt(key, value))
            .Static("GetInt", (string key) => CryptoPrefs.GetInt(key))
            .Static("GetInt", (string key, int defaultValue) => CryptoPrefs.GetInt(key, defaultValue))
            .Static("SetFloat", (string key, float value) => CryptoPrefs.SetFloat(key, value))
            .Static("GetFloat", (string key) => CryptoPrefs.GetFloat(key))
            .Static("GetFloat", (string key, float defaultValue) => CryptoPrefs.GetFloat(key, defaultValue))
            .Static("SetString", (string key, string value) => CryptoPrefs.SetString(key, value))
            .Static("GetString", (string key) => CryptoPrefs.GetString(key))
            .Static("GetString", (string key, string defaultValue) => CryptoPrefs.GetString(key, defaultValue))
            .Static("HasKey", (string key) => CryptoPrefs.HasKey(key))
            .Static("DeleteKey", (string key) => CryptoPrefs.DeleteKey(key))
            .Static("DeleteAll", () => CryptoPrefs.DeleteAll())
            .Static("Save", () => CryptoPrefs.Save())
            .Method("SetAppInt", (CryptoPrefs p, string key, int v) => p.SetAppInt(key, v))
            .Method("SetAppFloat", (CryptoPrefs p, string key, float v) => p.SetAppFloat(key, v))
            .Method("SetAppStr", (CryptoPrefs p, string key, string v) => p.SetAppStr(key, v))
            .Method("GetAppInt", (CryptoPrefs p, string key) => p.GetAppInt(key))
            .Method("GetAppFloat", (CryptoPrefs p, string key) => p.GetAppFloat(key))
            .Method("GetAppStr", (CryptoPrefs p, string key) => p.GetAppStr(key));
}
