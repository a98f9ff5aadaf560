using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="FishController"/>.</summary>
internal static class FishControllerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FishController>("FishController")
            .Method("EnableCollider", (FishController c, bool state) => c.EnableCollider(state))
            .Method("Play", (FishController c, string name) => c.Play(name))
            .Method("Speed", (FishController c, float speed) => c.Speed(speed))
            .Method("IsPlaying", (FishController c, string name) => c.IsPlaying(name))
            .Property("controller", (FishController c) => c.controller, (c, v) => c.controller = v)
            .Property("enableCollider", (FishController c) => c.enableCollider, (c, v) => c.enableCollider = v);
}
