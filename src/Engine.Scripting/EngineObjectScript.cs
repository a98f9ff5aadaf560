using Pesk.Engine.Core;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.Object</c>: the base of scene objects, components and assets. A destroyed object's
/// handle compares equal to nil.
/// </summary>
internal static class EngineObjectScript
{
    internal static void Register(LuaState lua) =>
        lua.RegisterType<EngineObject>("Engine.Object")
            .Property("name", (EngineObject o) => o.Name, (o, v) => o.Name = v ?? "")
            .Static("Destroy", (EngineObject? o) => Destroy(o, immediate: false))
            .Static("DestroyImmediate", (EngineObject? o) => Destroy(o, immediate: true))
            .Static("DontDestroyOnLoad", (SceneObject o) => o.Runtime.DontDestroyOnLoad(o));

    /// <summary>Scene objects and components go at the end of the frame (or at once); assets are released at once.</summary>
    internal static void Destroy(EngineObject? o, bool immediate)
    {
        if (o is null)
            return;
        var runtime = o switch
        {
            SceneObject so => so.Runtime,
            Component { IsAlive: true } c => c.Runtime,
            _ => Runtime.CurrentOrNull,
        };
        if (runtime is null)
            return;
        if (immediate)
            runtime.DestroyImmediate(o);
        else
            runtime.Destroy(o);
    }
}
