using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// Forwards the drag of its object to script functions. An object that sits in a scroll list
/// ("Grid" as its grandparent) decides at the first step of each drag whether the drag scrolls
/// the list (mostly horizontal) or moves the object (mostly vertical, ties included).
/// </summary>
public class DragBehaviour : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>No decision yet for the current drag.</summary>
    public const int MaskUndecided = 0;

    /// <summary>The current drag scrolls the list.</summary>
    public const int MaskScrolls = 1;

    /// <summary>The current drag moves the object.</summary>
    public const int MaskMoves = 2;

    public LuaFunction? dragFunc;
    public LuaFunction? beginDragFunc;
    public LuaFunction? endDragFunc;

    /// <summary>The object passed to the handlers.</summary>
    public SceneObject? obj;

    /// <summary>While dragged, the object follows the pointer on this canvas's plane.</summary>
    public Canvas? canvas;

    /// <summary>The object sits in a scroll list and a drag may belong to the list.</summary>
    public bool needPanDing;

    /// <summary>The current drag started inside such a list.</summary>
    public bool mask;

    public int checkMask;

    public ScrollRect? scroll;

    /// <summary>The drag component of <paramref name="go"/>, added when missing.</summary>
    public static DragBehaviour Of(SceneObject go) => go.GetComponent<DragBehaviour>() ?? go.AddComponent<DragBehaviour>();

    public void SetGO(SceneObject? go)
    {
        if (go is not null)
            obj = go;
    }

    public void SetDrag(LuaFunction? func) => Replace(ref dragFunc, func);

    public void SetBeginDrag(LuaFunction? func) => Replace(ref beginDragFunc, func);

    public void SetEndDrag(LuaFunction? func) => Replace(ref endDragFunc, func);

    /// <summary>Follows the canvas of the active scene object named <paramref name="panel"/> (none when there is no such canvas).</summary>
    public void SetCanvas(string? panel) =>
        canvas = string.IsNullOrEmpty(panel) ? null : Runtime.Find(panel)?.GetComponent<Canvas>();

    /// <summary>Marks the object as an item of <paramref name="scrollList"/>; the flag is set whatever <paramref name="isMask"/> says.</summary>
    public void SetMask(bool isMask, ScrollRect? scrollList)
    {
        needPanDing = true;
        scroll = scrollList;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (beginDragFunc is null)
            return;
        // Let drop targets below the dragged object receive the drop.
        if (GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = false;
        beginDragFunc.Call(obj, eventData);
        if (needPanDing && Transform.Parent?.Parent?.SceneObject.Name == "Grid")
        {
            mask = true;
            checkMask = MaskUndecided;
            if (scroll is { IsAlive: true } s)
                s.OnBeginDrag(eventData);
        }
        else
        {
            mask = false;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (mask)
        {
            if (checkMask == MaskUndecided)
            {
                var d = eventData.Delta;
                if (MathF.Abs(d.X) > MathF.Abs(d.Y))
                {
                    checkMask = MaskScrolls;
                    PassToScroll(eventData);
                    return;
                }
                checkMask = MaskMoves;
                Util.CallMethod("TeamPanel", "ScrollDragCall");
            }
            else if (checkMask == MaskScrolls)
            {
                PassToScroll(eventData);
                return;
            }
        }
        if (dragFunc is null)
            return;
        if (canvas is { IsAlive: true } c && c.RectTransform is { } plane
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, eventData.Position, c.WorldCamera, out var world))
        {
            Transform.Position = world;
        }
        dragFunc.Call(obj, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (checkMask == MaskScrolls && scroll is { IsAlive: true } s)
            s.OnEndDrag(eventData);
        if (endDragFunc is null)
            return;
        endDragFunc.Call(obj, eventData);
        if (GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = true;
    }

    protected override void OnDestroy()
    {
        Replace(ref endDragFunc, null);
        Replace(ref beginDragFunc, null);
        Replace(ref dragFunc, null);
    }

    private void PassToScroll(PointerEventData eventData)
    {
        if (scroll is { IsAlive: true } s)
            s.OnDrag(eventData);
    }

    /// <summary>Stores <paramref name="func"/>, releasing the handle it replaces.</summary>
    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (slot is not null && !ReferenceEquals(slot, func))
            slot.Dispose();
        slot = func;
    }
}
