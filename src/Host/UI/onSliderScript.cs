using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="onSlider"/>: the two callbacks take functions of no arguments.</summary>
internal static class onSliderScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<onSlider>("onSlider")
            .Method("OnPointerDown", (onSlider s, PointerEventData eventData) => s.OnPointerDown(eventData))
            .Method("OnPointerUp", (onSlider s, PointerEventData eventData) => s.OnPointerUp(eventData))
            .Property("onSliderDown", (onSlider s) => ScriptFunctionTarget.ScriptValue(s.onSliderDown), (s, v) => s.onSliderDown = Write(v, "onSliderDown"))
            .Property("onSliderUp", (onSlider s) => ScriptFunctionTarget.ScriptValue(s.onSliderUp), (s, v) => s.onSliderUp = Write(v, "onSliderUp"));

    private static Action? Write(object? value, string member) => ScriptFunctionTarget.Callback<Action>(value, member, t => t.Call);
}
