using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The script surface of <see cref="LuaBehaviour"/> (framework module). <c>Get</c> takes a
/// scene object or a transform; <c>AddDrag</c> takes an optional panel name and
/// <c>AddBeginDrag</c> an optional (isTrue, scroll) pair.
/// </summary>
internal static class LuaBehaviourScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<LuaBehaviour>("Pesk.LuaBehaviour")
            .Static("Get", (SceneObject go) => LuaBehaviour.Get(go))
            .Static("Get", (Transform transform) => LuaBehaviour.Get(transform))
            .Method("AddDrop", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc) => b.AddDrop(obj, luafunc))
            .Method("AddDrag", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc) => b.AddDrag(obj, luafunc))
            .Method("AddDrag", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc, string panel) => b.AddDrag(obj, luafunc, panel))
            .Method("AddBeginDrag", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc) => b.AddBeginDrag(obj, luafunc))
            .Method("AddBeginDrag", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc, bool isTrue, ScrollRect scroll) => b.AddBeginDrag(obj, luafunc, isTrue, scroll))
            .Method("AddEndDrag", (LuaBehaviour b, SceneObject obj, LuaFunction luafunc) => b.AddEndDrag(obj, luafunc))
            .Method("AddPointerDown", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddPointerDown(go, luafunc))
            .Method("AddPointerUp", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddPointerUp(go, luafunc))
            .Method("AddSliderListener", (LuaBehaviour b, Slider go, LuaFunction luafunc) => b.AddSliderListener(go, luafunc))
            .Method("AddToggleListener", (LuaBehaviour b, Toggle go, LuaFunction luafunc) => b.AddToggleListener(go, luafunc))
            .Method("AddInputFieldEndEditorListener", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddInputFieldEndEditorListener(go, luafunc))
            .Method("AddClick", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddClick(go, luafunc))
            .Method("RemoveClick", (LuaBehaviour b, SceneObject go) => b.RemoveClick(go))
            .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .Method("AddSliderChange", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddSliderChange(go, luafunc))
            .Method("AddValueChange", (LuaBehaviour b, SceneObject go, LuaFunction luafunc) => b.AddValueChange(go, luafunc))
            .Method("ClearValueChange", (LuaBehaviour b) => b.ClearValueChange())
            .Method("OnTweenAnimCall", (LuaBehaviour b, string msg) => b.OnTweenAnimCall(msg));
}
