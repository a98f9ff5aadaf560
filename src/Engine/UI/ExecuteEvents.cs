using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.UI;

/// <summary>Delivers event-system events to the components of objects that handle them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every live, enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy)
            return false;
        // The handlers are listed first, so handlers added by a call wait for the next event.
        var handlers = RentList();
        try
        {
            var comps = target.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && IsLive(c))
                    handlers.Add(c);
            }
            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                if (!IsLive(c))
                    continue;
                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            ReturnList(handlers);
        }
    }

    // Handler lists for Execute, one per nesting level (a handler may send events itself).
    [ThreadStatic]
    private static List<List<Component>>? t_lists;

    [ThreadStatic]
    private static int t_depth;

    private static List<Component> RentList()
    {
        var lists = t_lists ??= new List<List<Component>>();
        if (t_depth == lists.Count)
            lists.Add(new List<Component>());
        return lists[t_depth++];
    }

    private static void ReturnList(List<Component> list)
    {
        list.Clear();
        t_depth--;
    }

    /// <summary>Delivers to the first object from <paramref name="start"/> upwards that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
            Execute(target, data, call);
        return target;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        if ((obj.Roles & ComponentRoles.EventHandler) == 0 || !obj.IsAlive || !obj.ActiveInHierarchy)
            return false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && IsLive(comps[i]))
                return true;
        }
        return false;
    }

    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);

    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}
