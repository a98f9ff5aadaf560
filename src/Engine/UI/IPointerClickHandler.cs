namespace Pesk.Engine.UI;

/// <summary>Called when the pointer went down and up over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
