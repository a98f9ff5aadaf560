using Pesk.Lua;

namespace Pesk.Host;

/// <summary>The script surface of <see cref="CheckGameVersion"/>, in the module <c>Version</c>: the members that exist so far.</summary>
internal static class CheckGameVersionScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<CheckGameVersion>("Version.CheckGameVersion")
            .Constructor(() => new CheckGameVersion())
            .Method("Start", (CheckGameVersion c) => c.Start())
            .Property("OnComplete", (CheckGameVersion c) => c.OnComplete, (c, v) => c.OnComplete = v);
}
