using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.UI;

/// <summary>
/// Glue for a scroller nested in a <see cref="PageView"/>: a mostly sideways drag goes to the horizontal
/// scroller and a mostly vertical one to the vertical scroller, for the rest of the drag.
/// </summary>
public class PageViewRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public PageView? pageView;

    /// <summary>True when this (inner) scroller is the vertical one.</summary>
    public bool thisIsUpAndDown = true;
    public ScrollRect? thisScrollRect;

    protected override void Start() => thisScrollRect ??= GetComponent<ScrollRect>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnBeginDrag(eventData);
        pageView?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        var d = eventData.Delta;
        if (d == Vector2.Zero)
            return;
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d), Vector2.UnitY), -1f, 1f)) * 180f / MathF.PI;
        var sideways = angle > 45 && angle < 135;
        // Sideways drags belong to the horizontal scroller, the rest to the vertical one.
        var innerOn = sideways ? !thisIsUpAndDown : thisIsUpAndDown;
        if (thisScrollRect is not null)
            thisScrollRect.Enabled = innerOn;
        if (anotherScrollRect is not null)
            anotherScrollRect.Enabled = !innerOn;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        pageView?.OnEndDrag(eventData);
        if (thisScrollRect is not null)
            thisScrollRect.Enabled = true;
        if (anotherScrollRect is not null)
            anotherScrollRect.Enabled = true;
    }
}
