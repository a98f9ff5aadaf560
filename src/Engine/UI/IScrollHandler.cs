namespace Pesk.Engine.UI;

/// <summary>Called when the scroll wheel turned over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
