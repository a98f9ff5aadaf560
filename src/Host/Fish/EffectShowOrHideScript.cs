using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="EffectShowOrHide"/>; its groups read as <c>EffectShowOrHide.EffectGroup</c> with <c>effects</c>.</summary>
internal static class EffectShowOrHideScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<EffectShowOrHide>("EffectShowOrHide")
            .Method("HideAllEffect", (EffectShowOrHide e) => e.HideAllEffect())
            .Method("UpdateEffect", (EffectShowOrHide e, int num) => e.UpdateEffect(num))
            .Property("_Effect", (EffectShowOrHide e) => e._Effect, (e, v) => e._Effect = v ?? []);
        lua.RegisterType<EffectGroup>("EffectShowOrHide.EffectGroup")
            .Property("effects", (EffectGroup g) => g.effects, (g, v) => g.effects = v ?? []);
    }
}
