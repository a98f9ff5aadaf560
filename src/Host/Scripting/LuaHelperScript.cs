using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>The script surface of <see cref="LuaHelper"/> (framework module).</summary>
internal static class LuaHelperScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Pesk.LuaHelper")
            .Static("GetType", (string classname) => LuaHelper.GetType(classname))
            .Static("GetNetManager", () => LuaHelper.GetNetManager())
            .Static("GetSoundManager", () => LuaHelper.GetSoundManager())
            .Static("GetGameManager", () => LuaHelper.GetGameManager())
            .Static("GetPoolManager", () => LuaHelper.GetPoolManager())
            .Static("GetResourceManager", () => LuaHelper.GetResourceManager())
            .Static("GetLuaManager", () => LuaHelper.GetLuaManager())
            .Static("OnCallLuaFunc", (byte[]? data, LuaFunction? func) => LuaHelper.OnCallLuaFunc(data, func))
            .Static("OnJsonCallFunc", (string? data, LuaFunction? func) => LuaHelper.OnJsonCallFunc(data, func));
}
