using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="TurretEffect"/>: the two operations and the six groups (arrays of scene objects).</summary>
internal static class TurretEffectScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<TurretEffect>("TurretEffect")
            .Method("HideAllEffect", (TurretEffect t) => t.HideAllEffect())
            .Method("UpdateEffect", (TurretEffect t, int index) => t.UpdateEffect(index))
            .Property("idleEffects", (TurretEffect t) => t.idleEffects, (t, v) => t.idleEffects = v ?? [])
            .Property("attackEffects", (TurretEffect t) => t.attackEffects, (t, v) => t.attackEffects = v ?? [])
            .Property("rampageIdleEffects", (TurretEffect t) => t.rampageIdleEffects, (t, v) => t.rampageIdleEffects = v ?? [])
            .Property("rampageAttackEffects", (TurretEffect t) => t.rampageAttackEffects, (t, v) => t.rampageAttackEffects = v ?? [])
            .Property("switchEffects", (TurretEffect t) => t.switchEffects, (t, v) => t.switchEffects = v ?? [])
            .Property("enterEffects", (TurretEffect t) => t.enterEffects, (t, v) => t.enterEffects = v ?? []);
}
