using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="EngineEventListener"/> (root module): <c>Get</c> and its eleven handles; assigning a handle releases the one it replaces.</summary>
internal static class EngineEventListenerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<EngineEventListener>("EngineEventListener")
            .Static("Get", (SceneObject? go) => EngineEventListener.Get(go))
            .Property("onAwake", (EngineEventListener l) => l.onAwake, (l, v) => l.onAwake = Handles.Replace(l.onAwake, v))
            .Property("onStart", (EngineEventListener l) => l.onStart, (l, v) => l.onStart = Handles.Replace(l.onStart, v))
            .Property("onUpdate", (EngineEventListener l) => l.onUpdate, (l, v) => l.onUpdate = Handles.Replace(l.onUpdate, v))
            .Property("onEnable", (EngineEventListener l) => l.onEnable, (l, v) => l.onEnable = Handles.Replace(l.onEnable, v))
            .Property("onDestroy", (EngineEventListener l) => l.onDestroy, (l, v) => l.onDestroy = Handles.Replace(l.onDestroy, v))
            .Property("onRectTransformDimensionsChange", (EngineEventListener l) => l.onRectTransformDimensionsChange, (l, v) => l.onRectTransformDimensionsChange = Handles.Replace(l.onRectTransformDimensionsChange, v))
            .Property("onBeforeTransformParentChanged", (EngineEventListener l) => l.onBeforeTransformParentChanged, (l, v) => l.onBeforeTransformParentChanged = Handles.Replace(l.onBeforeTransformParentChanged, v))
            .Property("onTransformParentChanged", (EngineEventListener l) => l.onTransformParentChanged, (l, v) => l.onTransformParentChanged = Handles.Replace(l.onTransformParentChanged, v))
            .Property("onDidApplyAnimationProperties", (EngineEventListener l) => l.onDidApplyAnimationProperties, (l, v) => l.onDidApplyAnimationProperties = Handles.Replace(l.onDidApplyAnimationProperties, v))
            .Property("onCanvasGroupChanged", (EngineEventListener l) => l.onCanvasGroupChanged, (l, v) => l.onCanvasGroupChanged = Handles.Replace(l.onCanvasGroupChanged, v))
            .Property("onCanvasHierarchyChanged", (EngineEventListener l) => l.onCanvasHierarchyChanged, (l, v) => l.onCanvasHierarchyChanged = Handles.Replace(l.onCanvasHierarchyChanged, v));
}
