using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// Horizontal swipe detector: once a touch has moved further than <see cref="fingerActionSensitivity"/>
/// from where it began, calls the script function once with true for a swipe to the right, else false.
/// </summary>
public class MyDrag : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public const int state_null = 0;
    public const int state_touch = 1;
    public const int state_add = 2;

    public LuaFunction? func;

    /// <summary>Distance in pixels a touch must exceed to count as a swipe: 5% of the screen width.</summary>
    public float fingerActionSensitivity;

    public float fingerBeginX;
    public float fingerBeginY;
    public float fingerCurrentX;
    public float fingerCurrentY;
    public float fingerSegmentX;
    public float fingerSegmentY;
    public int fingerTouchState;

    protected override void Awake() => fingerActionSensitivity = Runtime.ScreenWidth * 0.05f;

    protected override void Start()
    {
        fingerTouchState = state_null;
        fingerBeginX = fingerBeginY = 0;
        fingerCurrentX = fingerCurrentY = 0;
        fingerSegmentX = fingerSegmentY = 0;
    }

    /// <summary>Stores the handle that receives swipes, releasing the one it replaces.</summary>
    public void setFunc(LuaFunction? fuc)
    {
        if (func is not null && !ReferenceEquals(func, fuc))
            func.Dispose();
        func = fuc;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (fingerTouchState != state_null)
            return;
        fingerTouchState = state_touch;
        fingerBeginX = eventData.Position.X;
        fingerBeginY = eventData.Position.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (fingerTouchState != state_touch)
            return;
        fingerCurrentX = eventData.Position.X;
        fingerCurrentY = eventData.Position.Y;
        fingerSegmentX = fingerCurrentX - fingerBeginX;
        fingerSegmentY = fingerCurrentY - fingerBeginY;
        if (fingerSegmentX * fingerSegmentX + fingerSegmentY * fingerSegmentY > fingerActionSensitivity * fingerActionSensitivity)
            ToAddFingerAction();
    }

    public void OnPointerUp(PointerEventData eventData) => fingerTouchState = state_null;

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
    }

    public void OnPointerExit(PointerEventData eventData)
    {
    }

    /// <summary>Reports the current touch as a swipe (right when the segment points right).</summary>
    public void ToAddFingerAction()
    {
        fingerTouchState = state_add;
        func?.Call(fingerSegmentX > 0);
    }

    protected override void OnDestroy()
    {
        func?.Dispose();
        func = null;
    }
}
