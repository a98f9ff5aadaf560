using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class ExecuteEventsTests
{
    /// <summary>On click, sends a click to another object, and adds a recorder to its own object.</summary>
    private sealed class Forwarder : Behaviour, IPointerClickHandler
    {
        public SceneObject? To;
        public List<string>? Log;

        public void OnPointerClick(PointerEventData e)
        {
            Log!.Add(SceneObject.Name + ":forward");
            var late = SceneObject.AddComponent<PointerRecorder>();
            late.Log = Log;
            ExecuteEvents.Execute(To, e, ExecuteEvents.PointerClick);
        }
    }

    [Fact]
    public void A_handler_that_sends_events_itself_does_not_disturb_the_handlers_still_to_be_called()
    {
        var s = new UiScene();
        var log = new List<string>();
        var first = s.Box("first", 0, 0, 10, 10);
        var second = s.Box("second", 0, 0, 10, 10);
        second.SceneObject.AddComponent<PointerRecorder>().Log = log;
        second.SceneObject.AddComponent<PointerRecorder>().Log = log;
        first.SceneObject.AddComponent<Forwarder>().To = second.SceneObject;
        first.SceneObject.GetComponent<Forwarder>()!.Log = log;
        first.SceneObject.AddComponent<PointerRecorder>().Log = log;
        s.Tick();

        var data = new PointerEventData(null) { Position = new Vector2(5, 5) };
        Assert.True(ExecuteEvents.Execute(first.SceneObject, data, ExecuteEvents.PointerClick));
        // The recorder added during the call waits for the next event.
        Assert.Equal(new[] { "first:forward", "second:click", "second:click", "first:click" }, log);
        log.Clear();
        Assert.False(ExecuteEvents.Execute(first.SceneObject, data, ExecuteEvents.Scroll));
        Assert.Empty(log);
    }
}
