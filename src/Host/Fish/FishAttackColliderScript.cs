using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="FishAttackCollider"/>: the listener is called with the touched fish's name.</summary>
internal static class FishAttackColliderScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FishAttackCollider>("FishAttackCollider")
            .Method("AddAttackListener", (FishAttackCollider c, LuaFunction? func) => c.AddAttackListener(func))
            .Method("EnableAttack", (FishAttackCollider c, bool state) => c.EnableAttack(state));
}
