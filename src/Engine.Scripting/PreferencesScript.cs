using Pesk.Engine.Storage;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.Preferences</c>: the engine's plain preference store (the process-wide one).</summary>
internal static class PreferencesScript
{
    internal static void Register(LuaState lua) =>
        lua.RegisterStaticType("Engine.Preferences")
            .Static("GetString", (string key) => Store.GetString(key))
            .Static("GetString", (string key, string defaultValue) => Store.GetString(key, defaultValue))
            .Static("GetInt", (string key) => Store.GetInt(key))
            .Static("GetInt", (string key, int defaultValue) => Store.GetInt(key, defaultValue))
            .Static("GetFloat", (string key) => Store.GetFloat(key))
            .Static("GetFloat", (string key, float defaultValue) => Store.GetFloat(key, defaultValue))
            .Static("SetString", (string key, string value) => Store.SetString(key, value ?? ""))
            .Static("SetInt", (string key, int value) => Store.SetInt(key, value))
            .Static("SetFloat", (string key, float value) => Store.SetFloat(key, value))
            .Static("HasKey", (string key) => Store.HasKey(key))
            .Static("DeleteKey", (string key) => Store.DeleteKey(key))
            .Static("DeleteAll", () => Store.DeleteAll())
            .Static("Save", () => Store.Save());

    private static Preferences Store => Preferences.Current;
}
