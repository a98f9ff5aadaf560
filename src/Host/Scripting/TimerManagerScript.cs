using Pesk.Engine.Core;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>The script surfaces of <see cref="TimerManager"/> (framework module) and its records, <see cref="TimerInfo"/>.</summary>
internal static class TimerManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<TimerManager>("Pesk.TimerManager")
            .Method("StartTimer", (TimerManager m, float value) => m.StartTimer(value))
            .Method("StopTimer", (TimerManager m) => m.StopTimer())
            .Method("AddTimerEvent", (TimerManager m, TimerInfo info) => m.AddTimerEvent(info))
            .Method("RemoveTimerEvent", (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info))
            .Method("StopTimerEvent", (TimerManager m, TimerInfo info) => m.StopTimerEvent(info))
            .Method("ResumeTimerEvent", (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info))
            .Property("Interval", (TimerManager m) => m.Interval, (m, v) => m.Interval = v);
        lua.RegisterType<TimerInfo>("TimerInfo")
            .Constructor((string className, EngineObject? target) => new TimerInfo(className, target))
            .Property("tick", (TimerInfo t) => t.tick, (t, v) => t.tick = v)
            .Property("stop", (TimerInfo t) => t.stop, (t, v) => t.stop = v)
            .Property("delete", (TimerInfo t) => t.delete, (t, v) => t.delete = v)
            .Property("target", (TimerInfo t) => t.target, (t, v) => t.target = v)
            .Property("className", (TimerInfo t) => t.className, (t, v) => t.className = v ?? "");
    }
}
