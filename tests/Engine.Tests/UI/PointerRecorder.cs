using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

/// <summary>Records every pointer event its object receives, as "name:event".</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string>? Log;
    public PointerEventData? Last;

    private void Add(string what, PointerEventData e)
    {
        Last = e;
        Log?.Add(SceneObject.Name + ":" + what);
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);

    public void OnPointerUp(PointerEventData e) => Add("up", e);

    public void OnPointerClick(PointerEventData e) => Add("click", e);

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);

    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    public void OnBeginDrag(PointerEventData e) => Add("begin", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("end", e);

    public void OnDrop(PointerEventData e) => Add("drop", e);
}
