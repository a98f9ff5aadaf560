using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="ButtonAnimation"/>; <c>Click</c> takes a function called with the button's object.</summary>
internal static class ButtonAnimationScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ButtonAnimation>("ButtonAnimation")
            .Method("SetIsJump", (ButtonAnimation b, bool boo) => b.SetIsJump(boo))
            .Method("OnPointerClick", (ButtonAnimation b, PointerEventData eventData) => b.OnPointerClick(eventData))
            .Method("OnPointerDown", (ButtonAnimation b, PointerEventData eventData) => b.OnPointerDown(eventData))
            .Method("OnPointerUp", (ButtonAnimation b, PointerEventData eventData) => b.OnPointerUp(eventData))
            .Property("Click", (ButtonAnimation b) => ScriptFunctionTarget.ScriptValue(b.Click), (b, v) => b.Click = SetClick(b, v));

    private static ButtonAnimation.DoubleClick? SetClick(ButtonAnimation b, object? value)
    {
        if (b.Click?.Target is ScriptFunctionTarget old && !(value is LuaFunction fn && ReferenceEquals(fn, old.Function)))
            old.Dispose();
        return ScriptFunctionTarget.Callback<ButtonAnimation.DoubleClick>(value, "Click", t => t.Call);
    }
}
