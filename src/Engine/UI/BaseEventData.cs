using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>Data of an event from the event system; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
