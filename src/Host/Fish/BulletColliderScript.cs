using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="BulletCollider"/>: the listener is called with the hit fish's name.</summary>
internal static class BulletColliderScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<BulletCollider>("BulletCollider")
            .Method("AttachColliderListener", (BulletCollider c, LuaFunction? func, bool stay) => c.AttachColliderListener(func, stay));
}
