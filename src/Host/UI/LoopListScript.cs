using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="LoopList"/>.</summary>
internal static class LoopListScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<LoopList>("LoopList")
            .Method("ResetItems", (LoopList l, bool isResetPos) => l.ResetItems(isResetPos))
            .Method("ResetStataus", (LoopList l) => l.ResetStataus())
            .Method("ResetPosition", (LoopList l) => l.ResetPosition())
            .Method("Run", (LoopList l, int _index, LuaFunction? _callback, float delay_time) => l.Run(_index, _callback, delay_time))
            .Method("RunCheck", (LoopList l) => l.RunCheck())
            .Property("speed", (LoopList l) => l.speed, (l, v) => l.speed = v)
            .Property("accelete", (LoopList l) => l.accelete, (l, v) => l.accelete = v)
            .Property("time", (LoopList l) => l.time, (l, v) => l.time = v)
            .Property("changde_value", (LoopList l) => l.changde_value, (l, v) => l.changde_value = v)
            .Property("offsetY", (LoopList l) => l.offsetY, (l, v) => l.offsetY = v);
}
