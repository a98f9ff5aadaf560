using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.Component</c> (scene object, transform, components by type name, destruction) and
/// <c>Engine.Behaviour</c> (enabled flag, stepped routines started from host enumerators).
/// </summary>
internal static class ComponentScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Component>("Engine.Component")
            .ReadOnly("gameObject", (Component c) => c.SceneObject)
            .ReadOnly("sceneObject", (Component c) => c.SceneObject)
            .ReadOnly("transform", (Component c) => c.Transform)
            .ReadOnly("tag", (Component c) => c.Tag)
            .Method("GetComponent", (Component c, string typeName) => SceneObjectScript.GetComponent(c.SceneObject, typeName))
            .Method("AddComponent", (Component c, string typeName) => SceneObjectScript.AddComponent(c.SceneObject, typeName))
            .Method("Destroy", (Component c) => c.Destroy());
        lua.RegisterType<Behaviour>("Engine.Behaviour")
            .Property("enabled", (Behaviour b) => b.Enabled, (b, v) => b.Enabled = v)
            .ReadOnly("isActiveAndEnabled", (Behaviour b) => b.IsActiveAndEnabled)
            .Method("StartRoutine", (Behaviour b, IEnumerator routine) => b.StartRoutine(routine))
            .Method("StopRoutine", (Behaviour b, Routine? routine) => b.StopRoutine(routine))
            .Method("StopAllRoutines", (Behaviour b) => b.StopAllRoutines());
        lua.RegisterType<Routine>("Engine.Routine")
            .ReadOnly("isDone", (Routine r) => r.IsDone)
            .Method("Stop", (Routine r) => r.Stop());
    }
}
