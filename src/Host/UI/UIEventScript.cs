using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="UIEvent"/> (root module).</summary>
internal static class UIEventScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<UIEvent>("UIEvent")
            .Constructor(() => new UIEvent())
            .Static("AddToggleValueChange", (Transform? tf, LuaFunction? func) => UIEvent.AddToggleValueChange(tf, func))
            .Static("AddSliderOnValueChange", (Transform? tf, LuaFunction? func) => UIEvent.AddSliderOnValueChange(tf, func))
            .Static("AddInputFieldOnValueChange", (Transform? tf, LuaFunction? func) => UIEvent.AddInputFieldOnValueChange(tf, func))
            .Static("SetVerticalLayoutGroupSpacing", (Transform? tf, float spacing) => UIEvent.SetVerticalLayoutGroupSpacing(tf, spacing))
            .Static("SetHorizontalLayoutGroupSpacing", (Transform? tf, float spacing) => UIEvent.SetHorizontalLayoutGroupSpacing(tf, spacing))
            .Static("SetScrollRectVerticalNormalizedPosition", (Transform? tf, float position) => UIEvent.SetScrollRectVerticalNormalizedPosition(tf, position))
            .Static("SetScrollRectHorizontalNormalizedPosition", (Transform? tf, float position) => UIEvent.SetScrollRectHorizontalNormalizedPosition(tf, position));
}
