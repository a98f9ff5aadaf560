using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.Canvas</c> with <c>Engine.CanvasRenderMode</c>, <c>Engine.CanvasGroup</c>,
/// <c>Engine.EventSystem</c> and the pointer data it hands to handlers
/// (<c>Engine.BaseEventData</c>, <c>Engine.PointerEventData</c>).
/// </summary>
internal static class UiCanvasScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Canvas>("Engine.Canvas")
            .Property("renderMode", (Canvas c) => c.RenderMode, (c, v) => c.RenderMode = v)
            .Property("worldCamera", (Canvas c) => c.WorldCamera, (c, v) => c.WorldCamera = v)
            .Property("planeDistance", (Canvas c) => c.PlaneDistance, (c, v) => c.PlaneDistance = v)
            .Property("sortingOrder", (Canvas c) => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Property("sortingLayerName", (Canvas c) => c.SortingLayerName, (c, v) => c.SortingLayerName = v ?? "Default")
            .Property("overrideSorting", (Canvas c) => c.OverrideSorting, (c, v) => c.OverrideSorting = v)
            .Property("pixelPerfect", (Canvas c) => c.PixelPerfect, (c, v) => c.PixelPerfect = v)
            .Property("referencePixelsPerUnit", (Canvas c) => c.ReferencePixelsPerUnit, (c, v) => c.ReferencePixelsPerUnit = v)
            .ReadOnly("scaleFactor", (Canvas c) => c.ScaleFactor)
            .ReadOnly("isRootCanvas", (Canvas c) => c.IsRootCanvas)
            .ReadOnly("rootCanvas", (Canvas c) => c.RootCanvas)
            .ReadOnly("pixelRect", (Canvas c) => c.PixelRect)
            .Static("ForceUpdateCanvases", () => Canvas.ForceUpdateCanvases());
        lua.RegisterEnum<CanvasRenderMode>("Engine.CanvasRenderMode");
        lua.RegisterType<CanvasGroup>("Engine.CanvasGroup")
            .Property("alpha", (CanvasGroup g) => g.Alpha, (g, v) => g.Alpha = v)
            .Property("interactable", (CanvasGroup g) => g.Interactable, (g, v) => g.Interactable = v)
            .Property("blocksRaycasts", (CanvasGroup g) => g.BlocksRaycasts, (g, v) => g.BlocksRaycasts = v)
            .Property("ignoreParentGroups", (CanvasGroup g) => g.IgnoreParentGroups, (g, v) => g.IgnoreParentGroups = v);
        lua.RegisterType<EventSystem>("Engine.EventSystem")
            .StaticReadOnly("current", () => EventSystem.Current)
            .Property("pixelDragThreshold", (EventSystem e) => e.PixelDragThreshold, (e, v) => e.PixelDragThreshold = v)
            .ReadOnly("currentSelectedGameObject", (EventSystem e) => e.CurrentSelectedObject)
            .Method("SetSelectedGameObject", (EventSystem e, SceneObject? obj) => e.SetSelectedGameObject(obj))
            .Method("IsPointerOverGameObject", (EventSystem e) => e.IsPointerOverGameObject());
        lua.RegisterType<BaseEventData>("Engine.BaseEventData")
            .ReadOnly("used", (BaseEventData d) => d.Used)
            .ReadOnly("selectedObject", (BaseEventData d) => d.SelectedObject)
            .Method("Use", (BaseEventData d) => d.Use());
        lua.RegisterType<PointerEventData>("Engine.PointerEventData")
            .ReadOnly("pointerId", (PointerEventData d) => d.PointerId)
            .ReadOnly("button", (PointerEventData d) => (int)d.Button)
            .ReadOnly("position", (PointerEventData d) => d.Position)
            .ReadOnly("delta", (PointerEventData d) => d.Delta)
            .ReadOnly("pressPosition", (PointerEventData d) => d.PressPosition)
            .ReadOnly("scrollDelta", (PointerEventData d) => d.ScrollDelta)
            .ReadOnly("pointerEnter", (PointerEventData d) => d.PointerEnter)
            .ReadOnly("pointerPress", (PointerEventData d) => d.PointerPress)
            .ReadOnly("pointerDrag", (PointerEventData d) => d.PointerDrag)
            .ReadOnly("dragging", (PointerEventData d) => d.Dragging)
            .ReadOnly("clickCount", (PointerEventData d) => d.ClickCount)
            .ReadOnly("clickTime", (PointerEventData d) => d.ClickTime);
    }
}
