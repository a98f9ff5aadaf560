using Pesk.Lua;

namespace Pesk.Host;

/// <summary>The script surface of <see cref="Util"/> (framework module).</summary>
internal static class UtilScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Pesk.Util")
            .Static("Log", (string str) => Util.Log(str))
            .Static("LogWarning", (string str) => Util.LogWarning(str))
            .Static("LogError", (string str) => Util.LogError(str));
}
