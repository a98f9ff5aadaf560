using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="UIUtility"/> (root module); <c>AddPointerDown</c>, <c>AddPointerUp</c>, <c>AddDrop</c>, <c>Pause</c> and <c>KillAll</c> are called on an instance.</summary>
internal static class UIUtilityScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<UIUtility>("UIUtility")
            .Constructor(() => new UIUtility())
            .Static("SetTransformOffset", (Transform t, float x, float y, float z) => UIUtility.SetTransformOffset(t, x, y, z))
            .Static("SetTransformRelativeOffset", (Transform t, Transform r, float x, float y, float z) => UIUtility.SetTransformRelativeOffset(t, r, x, y, z))
            .Static("SetTransformRelativeLocalOffset", (Transform t, Transform r, float x, float y, float z) => UIUtility.SetTransformRelativeLocalOffset(t, r, x, y, z))
            .Static("SetLocalPositionOffset", (Transform t, float x, float y, float z) => UIUtility.SetLocalPositionOffset(t, x, y, z))
            .Static("GetOrAddComponent", (Transform t, string type) => UIUtility.GetOrAddComponent(t, type))
            .Static("FindText", (Transform? parent, string name) => UIUtility.FindText(parent, name))
            .Static("FindText", (SceneObject? parent, string name) => UIUtility.FindText(parent?.Transform, name))
            .Static("FindImage", (Transform? parent, string name) => UIUtility.FindImage(parent, name))
            .Static("FindImage", (SceneObject? parent, string name) => UIUtility.FindImage(parent?.Transform, name))
            .Static("FindButton", (Transform? parent, string name) => UIUtility.FindButton(parent, name))
            .Static("FindButton", (SceneObject? parent, string name) => UIUtility.FindButton(parent?.Transform, name))
            .Static("FindInput", (Transform? parent, string name) => UIUtility.FindInput(parent, name))
            .Static("FindInput", (SceneObject? parent, string name) => UIUtility.FindInput(parent?.Transform, name))
            .Static("FindGameObject", (Transform? parent, string name) => UIUtility.FindGameObject(parent, name))
            .Static("FindGameObject", (SceneObject? parent, string name) => UIUtility.FindGameObject(parent, name))
            .Static("ForceUpdateCanvases", (RectTransform? rect) => UIUtility.ForceUpdateCanvases(rect))
            .Static("AddClick", (SceneObject? go, string functionName, string? userInfo) => UIUtility.AddClick(go, functionName, userInfo))
            .Static("AddChildClick", (SceneObject? parentGo, string childName, string functionName, string? userInfo) => UIUtility.AddChildClick(parentGo, childName, functionName, userInfo))
            .Static("AddClickEvent", (SceneObject? go, LuaFunction? luafunc, string? userinfo) => UIUtility.AddClickEvent(go, luafunc, userinfo))
            .Static("AddChildClickEvent", (SceneObject? parent, string objName, LuaFunction? luafunc, string? userinfo) => UIUtility.AddChildClickEvent(parent, objName, luafunc, userinfo))
            .Static("AddPressEvent", (SceneObject? go, LuaFunction? luafunc, string? userinfo) => UIUtility.AddPressEvent(go, luafunc, userinfo))
            .Static("AddInputChangeEvent", (SceneObject? go, LuaFunction? luafunc, string? userInfo) => UIUtility.AddInputChangeEvent(go, luafunc, userInfo))
            .Static("AddChildInputChangeEvent", (SceneObject? parent, string objName, LuaFunction? luafunc) => UIUtility.AddChildInputChangeEvent(parent, objName, luafunc))
            .Static("AddInputValueChange", (SceneObject? go, LuaFunction? luafunc) => UIUtility.AddInputValueChange(go, luafunc))
            .Static("AddSliderEvent", (SceneObject? go, LuaFunction? luafunc) => UIUtility.AddSliderEvent(go, luafunc))
            .Static("AddScrollValueChange", (SceneObject? go, LuaFunction? luafunc) => UIUtility.AddScrollValueChange(go, luafunc))
            .Static("AddToggleEvent", (SceneObject? go, LuaFunction? luafunc) => UIUtility.AddToggleEvent(go, luafunc))
            .Static("RemoveClick", (SceneObject? go) => UIUtility.RemoveClick(go))
            .Static("Get", (SceneObject? go) => UIUtility.Get(go))
            .Static("Get", (Transform? t) => UIUtility.Get(t))
            .Method("AddPointerDown", (UIUtility u, SceneObject? go, LuaFunction? luafunc) => u.AddPointerDown(go, luafunc))
            .Method("AddPointerUp", (UIUtility u, SceneObject? go, LuaFunction? luafunc) => u.AddPointerUp(go, luafunc))
            .Method("AddDrop", (UIUtility u, SceneObject? obj, LuaFunction? luafunc) => u.AddDrop(obj, luafunc))
            .Static("AddDrag", (SceneObject? obj, LuaFunction? luafunc) => UIUtility.AddDrag(obj, luafunc))
            .Static("AddDrag", (SceneObject? obj, LuaFunction? luafunc, string? panel) => UIUtility.AddDrag(obj, luafunc, panel))
            .Static("AddBeginDrag", (SceneObject? obj, LuaFunction? luafunc) => UIUtility.AddBeginDrag(obj, luafunc))
            .Static("AddBeginDrag", (SceneObject? obj, LuaFunction? luafunc, bool isTrue, ScrollRect? scroll) => UIUtility.AddBeginDrag(obj, luafunc, isTrue, scroll))
            .Static("AddEndDrag", (SceneObject? obj, LuaFunction? luafunc) => UIUtility.AddEndDrag(obj, luafunc))
            .Static("DoMoveAnchorPos", (RectTransform? target, float x, float y, float z, float duration, bool snapping) => UIUtility.DoMoveAnchorPos(target, x, y, z, duration, snapping))
            .Static("MoveXYZ", (SceneObject? go, float x, float y, float z, int etype, float duration, LuaFunction? luafunc, bool isFrom) => UIUtility.MoveXYZ(go, x, y, z, etype, duration, luafunc, isFrom))
            .Static("Move", (SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc, bool isFrom) => UIUtility.Move(go, x, y, etype, duration, luafunc, isFrom))
            .Static("Move2", (SceneObject? go, float x, float y, int etype, float duration, Action? callback, bool isFrom) => UIUtility.Move2(go, x, y, etype, duration, callback, isFrom))
            .Static("Size", (SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc, bool isFrom) => UIUtility.Size(go, x, y, etype, duration, luafunc, isFrom))
            .Static("ScaleXYZ", (SceneObject? go, float x, float y, float z, int etype, float duration, LuaFunction? luafunc) => UIUtility.ScaleXYZ(go, x, y, z, etype, duration, luafunc))
            .Static("Scale", (SceneObject? go, float x, float y, int etype, float duration, LuaFunction? luafunc) => UIUtility.Scale(go, x, y, etype, duration, luafunc))
            .Static("Scale2", (Transform? t, float x, float y, float z, int etype, float duration, LuaFunction? luafunc) => UIUtility.Scale2(t, x, y, z, etype, duration, luafunc))
            .Static("Text", (SceneObject? go, string to, float duration, LuaFunction? luafunc, bool rich) => UIUtility.Text(go, to, duration, luafunc, rich))
            .Static("ChineseText", (SceneObject? go, string to, float duration, LuaFunction? luafunc, bool rich) => UIUtility.ChineseText(go, to, duration, luafunc, rich))
            .Static("Number", (float start, float final, float duration, LuaFunction? updatefunc) => UIUtility.Number(start, final, duration, updatefunc))
            .Static("Empty", (int args, float duration, LuaFunction? luafunc) => UIUtility.Empty(args, duration, luafunc))
            .Static("Fade", (SceneObject? go, float to, float duration, LuaFunction? luafunc) => UIUtility.Fade(go, to, duration, luafunc))
            .Method("Pause", (UIUtility u, SceneObject? go) => u.Pause(go))
            .Method("KillAll", (UIUtility u) => u.KillAll())
            .Static("Kill", (Tween? tw) => UIUtility.Kill(tw))
            .Static("ScaleParticles", (SceneObject? go, float scaleFactor) => UIUtility.ScaleParticles(go, scaleFactor))
            .Static("ScaleParticlesWithSize", (SceneObject? go, float x, float y, float z) => UIUtility.ScaleParticlesWithSize(go, x, y, z));
}
