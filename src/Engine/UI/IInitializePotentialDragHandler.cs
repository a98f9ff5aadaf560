namespace Pesk.Engine.UI;

/// <summary>Called when the pointer went down over an object that can be dragged.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
