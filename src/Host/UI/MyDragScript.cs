using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="MyDrag"/> (framework module).</summary>
internal static class MyDragScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<MyDrag>("Pesk.MyDrag")
            .Method("OnPointerDown", (MyDrag d, PointerEventData eventData) => d.OnPointerDown(eventData))
            .Method("OnDrag", (MyDrag d, PointerEventData eventData) => d.OnDrag(eventData))
            .Method("OnPointerUp", (MyDrag d, PointerEventData eventData) => d.OnPointerUp(eventData))
            .Method("OnEndDrag", (MyDrag d, PointerEventData eventData) => d.OnEndDrag(eventData))
            .Method("OnPointerEnter", (MyDrag d, PointerEventData eventData) => d.OnPointerEnter(eventData))
            .Method("OnPointerExit", (MyDrag d, PointerEventData eventData) => d.OnPointerExit(eventData))
            .Method("ToAddFingerAction", (MyDrag d) => d.ToAddFingerAction())
            .Method("setFunc", (MyDrag d, LuaFunction? fuc) => d.setFunc(fuc));
}
