using Pesk.Lua;

namespace Pesk.Host;

/// <summary>The tween handle as scripts hold it (<c>Engine.Tween</c>): whether it still runs, and stopping it.</summary>
internal static class TweenScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<Tween>("Engine.Tween")
            .ReadOnly("duration", (Tween t) => t.Duration)
            .ReadOnly("elapsed", (Tween t) => t.Elapsed)
            .Method("IsActive", (Tween t) => t.IsActive)
            .Method("IsComplete", (Tween t) => t.IsComplete)
            .Method("Kill", (Tween t) => t.Kill());
}
