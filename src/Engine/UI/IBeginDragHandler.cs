namespace Pesk.Engine.UI;

/// <summary>Called when the pointer moved past the drag threshold while down.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
