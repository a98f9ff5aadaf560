using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="ScrollView"/>; assigning a handle releases the one it replaces.</summary>
internal static class ScrollViewScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ScrollView>("ScrollView")
            .Method("Initialize", (ScrollView v) => v.Initialize())
            .Method("UpdateRow", (ScrollView v) => v.UpdateRow())
            .Method("UpdateUI", (ScrollView v) => v.UpdateUI())
            .Method("OnBeginDrag", (ScrollView v, PointerEventData data) => v.OnBeginDrag(data))
            .Method("OnDrag", (ScrollView v, PointerEventData data) => v.OnDrag(data))
            .Method("OnEndDrag", (ScrollView v, PointerEventData data) => v.OnEndDrag(data))
            .Method("Hide", (ScrollView v) => v.Hide())
            .Method("Destroy", (ScrollView v) => v.Destroy())
            .Property("SetElement", (ScrollView v) => v.SetElement, (v, f) => v.SetElement = Handles.Replace(v.SetElement, f))
            .Property("OnStartDrag", (ScrollView v) => v.OnStartDrag, (v, f) => v.OnStartDrag = Handles.Replace(v.OnStartDrag, f))
            .Property("Total", (ScrollView v) => v.Total, (v, n) => v.Total = n);
}
