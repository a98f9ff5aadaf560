using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="ButtonPointDown"/>; assigning a handle releases the one it replaces.</summary>
internal static class ButtonPointDownScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ButtonPointDown>("ButtonPointDown")
            .Method("OnPointerDown", (ButtonPointDown b, PointerEventData eventData) => b.OnPointerDown(eventData))
            .Method("OnPointerUp", (ButtonPointDown b, PointerEventData eventData) => b.OnPointerUp(eventData))
            .Method("IsPointerDown", (ButtonPointDown b) => b.IsPointerDown())
            .Property("onPressDown", (ButtonPointDown b) => b.onPressDown, (b, v) => b.onPressDown = Handles.Replace(b.onPressDown, v))
            .Property("onPressUp", (ButtonPointDown b) => b.onPressUp, (b, v) => b.onPressUp = Handles.Replace(b.onPressUp, v));
}
