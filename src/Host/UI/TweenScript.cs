using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// The tween handle as scripts hold it (<c>Engine.Tween</c>): its state, pausing and resuming,
/// easing, loops, completing and stopping; with the tables <c>Engine.Ease</c> and <c>Engine.LoopType</c>.
/// </summary>
internal static class TweenScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<Tween>("Engine.Tween")
            .ReadOnly("duration", (Tween t) => t.Duration)
            .ReadOnly("elapsed", (Tween t) => t.Elapsed)
            .ReadOnly("ease", (Tween t) => t.EaseNumber)
            .ReadOnly("loops", (Tween t) => t.Loops)
            .ReadOnly("loopType", (Tween t) => t.LoopType)
            .ReadOnly("completedLoops", (Tween t) => t.CompletedLoops)
            .Method("IsActive", (Tween t) => t.IsActive)
            .Method("IsPlaying", (Tween t) => t.IsPlaying)
            .Method("IsComplete", (Tween t) => t.IsComplete)
            .Method("Pause", (Tween t) => t.Pause())
            .Method("Play", (Tween t) => t.Play())
            .Method("TogglePause", (Tween t) => t.TogglePause())
            .Method("SetEase", (Tween t, int ease) => { t.SetEase(ease); return t; })
            .Method("SetLoops", (Tween t, int loops) => { t.SetLoops(loops); return t; })
            .Method("SetLoops", (Tween t, int loops, LoopType loopType) => { t.SetLoops(loops, loopType); return t; })
            .Method("Complete", (Tween t) => t.Complete())
            .Method("Kill", (Tween t) => t.Kill())
            .Method("Kill", (Tween t, bool complete) => { if (complete) t.Complete(); else t.Kill(); });
        lua.RegisterEnum<EaseType>("Engine.Ease");
        lua.RegisterEnum<LoopType>("Engine.LoopType");
    }
}
