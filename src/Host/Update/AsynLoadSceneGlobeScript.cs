using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="AsynLoadSceneGlobe"/> and of the scene-load operation it hands out.</summary>
internal static class AsynLoadSceneGlobeScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterStaticType("AsynLoadSceneGlobe")
            .Static("StartAsynLoadSceneCoroutine", () => AsynLoadSceneGlobe.StartAsynLoadSceneCoroutine())
            .Static("StopAsynLoadSceneCoroutine", () => AsynLoadSceneGlobe.StopAsynLoadSceneCoroutine())
            .StaticProperty("nextSceneIndex", () => AsynLoadSceneGlobe.nextSceneIndex, v => AsynLoadSceneGlobe.nextSceneIndex = v)
            .StaticProperty("hotres", () => AsynLoadSceneGlobe.hotres, v => AsynLoadSceneGlobe.hotres = v)
            .StaticProperty("loadhandler", () => AsynLoadSceneGlobe.loadhandler, v => AsynLoadSceneGlobe.loadhandler = v);
        lua.RegisterType<SceneLoadOperation>("Engine.SceneLoadOperation")
            .ReadOnly("isDone", (SceneLoadOperation o) => o.IsDone)
            .ReadOnly("progress", (SceneLoadOperation o) => o.Progress)
            .ReadOnly("error", (SceneLoadOperation o) => o.error)
            .Property("allowSceneActivation", (SceneLoadOperation o) => o.allowSceneActivation, (o, v) => o.allowSceneActivation = v);
    }
}
