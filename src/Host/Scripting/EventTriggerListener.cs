using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.Scripting;

/// <summary>
/// Turns the pointer events of its object into seven optional callbacks, each called with
/// the listener's own scene object. Callbacks that scripts assigned are released when the
/// listener is destroyed.
/// </summary>
public class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler
{
    public Action<SceneObject>? onClick;
    public Action<SceneObject>? onDown;
    public Action<SceneObject>? onEnter;
    public Action<SceneObject>? onExit;
    public Action<SceneObject>? onUp;
    public Action<SceneObject>? onSelect;
    public Action<SceneObject>? onUpdateSelect;

    /// <summary>The listener of <paramref name="go"/>, added when missing; none for a missing or destroyed object.</summary>
    public static EventTriggerListener? Get(SceneObject? go)
    {
        if (go is null || !go.IsAlive)
            return null;
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public static EventTriggerListener? Get(Transform? transform) => Get(transform?.SceneObject);

    public void OnPointerClick(PointerEventData eventData) => Raise(onClick);

    public void OnPointerDown(PointerEventData eventData) => Raise(onDown);

    public void OnPointerEnter(PointerEventData eventData) => Raise(onEnter);

    public void OnPointerExit(PointerEventData eventData) => Raise(onExit);

    public void OnPointerUp(PointerEventData eventData) => Raise(onUp);

    public void OnSelect(BaseEventData eventData) => Raise(onSelect);

    public void OnUpdateSelected(BaseEventData eventData) => Raise(onUpdateSelect);

    protected override void OnDestroy()
    {
        Release(ref onClick);
        Release(ref onDown);
        Release(ref onEnter);
        Release(ref onExit);
        Release(ref onUp);
        Release(ref onSelect);
        Release(ref onUpdateSelect);
    }

    private void Raise(Action<SceneObject>? callback) => callback?.Invoke(SceneObject);

    /// <summary>Drops a callback; a script function behind it is released.</summary>
    private static void Release(ref Action<SceneObject>? callback)
    {
        if (callback?.Target is ScriptFunctionTarget target)
            target.Dispose();
        callback = null;
    }
}
