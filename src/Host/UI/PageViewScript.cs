using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="PageView"/>; assigning a handle releases the one it replaces.</summary>
internal static class PageViewScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<PageView>("PageView")
            .Method("OnBeginDrag", (PageView p, PointerEventData eventData) => p.OnBeginDrag(eventData))
            .Method("OnEndDrag", (PageView p, PointerEventData eventData) => p.OnEndDrag(eventData))
            .Property("OnPageChanged", (PageView p) => p.OnPageChanged, (p, f) => p.OnPageChanged = Handles.Replace(p.OnPageChanged, f))
            .Property("IsOnDrag", (PageView p) => p.IsOnDrag, (p, f) => p.IsOnDrag = Handles.Replace(p.IsOnDrag, f))
            .Property("content", (PageView p) => p.content, (p, v) => p.content = v);
}
