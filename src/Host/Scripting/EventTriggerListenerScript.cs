using Pesk.Engine.Core;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The seven pointer callbacks of <see cref="EventTriggerListener"/>, for the listener that
/// <c>Pesk.LuaBehaviour.Get</c> returns. Each takes a Lua function called with the listener's
/// object; nil clears it; reading gives the function back.
/// </summary>
internal static class EventTriggerListenerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<EventTriggerListener>("EventTriggerListener")
            .Property("onClick", (EventTriggerListener l) => Read(l.onClick), (l, v) => l.onClick = Write(v, "onClick"))
            .Property("onDown", (EventTriggerListener l) => Read(l.onDown), (l, v) => l.onDown = Write(v, "onDown"))
            .Property("onEnter", (EventTriggerListener l) => Read(l.onEnter), (l, v) => l.onEnter = Write(v, "onEnter"))
            .Property("onExit", (EventTriggerListener l) => Read(l.onExit), (l, v) => l.onExit = Write(v, "onExit"))
            .Property("onUp", (EventTriggerListener l) => Read(l.onUp), (l, v) => l.onUp = Write(v, "onUp"))
            .Property("onSelect", (EventTriggerListener l) => Read(l.onSelect), (l, v) => l.onSelect = Write(v, "onSelect"))
            .Property("onUpdateSelect", (EventTriggerListener l) => Read(l.onUpdateSelect), (l, v) => l.onUpdateSelect = Write(v, "onUpdateSelect"));

    private static object? Read(Action<SceneObject>? callback) => ScriptFunctionTarget.ScriptValue(callback);

    private static Action<SceneObject>? Write(object? value, string member) =>
        ScriptFunctionTarget.Callback<Action<SceneObject>>(value, member, t => t.Call);
}
