// Engine/UI: canvases, rectangle transforms, graphics, text layout, controls, layout groups, the
// event system, and the batches the draw list takes. Uses the engine's Core, Assets, Input,
// Rendering, Mathematics and Logging; text is measured by the backend's ITextMeasurer.

using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>
/// The UI's per-runtime state: enabled canvases and event systems, and the frame systems that
/// keep root canvases sized to the screen, run layout and deliver pointer events.
/// </summary>
internal sealed class UiRuntime
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    private Canvas[] _refreshing = [];
    private bool _inRefresh;

    private UiRuntime(Runtime runtime)
    {
        runtime.AddSystem(FramePhase.Input, OnInput);
        runtime.AddSystem(FramePhase.BeforeDraw, Refresh);
    }

    public static UiRuntime For(Runtime runtime) => runtime.GetOrAdd(static r => new UiRuntime(r));

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The event system that delivers pointer events: the first enabled one.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    public void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void AddEventSystem(EventSystem e)
    {
        if (!_eventSystems.Contains(e))
            _eventSystems.Add(e);
    }

    public void RemoveEventSystem(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Sizes root canvases to the screen, then lays out their trees.</summary>
    public void Refresh()
    {
        // A copy, as refreshing may enable or disable canvases; kept for the next frame.
        var count = _canvases.Count;
        var copy = _refreshing.Length >= count && !_inRefresh ? _refreshing : new Canvas[Math.Max(count, _refreshing.Length * 2)];
        if (!_inRefresh)
            _refreshing = copy;
        _canvases.CopyTo(copy);
        var outer = !_inRefresh;
        _inRefresh = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c.IsAlive && c.IsRootCanvas)
                {
                    c.Refresh();
                    LayoutRebuilder.LayoutTree(c.SceneObject.Transform);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            if (outer)
                _inRefresh = false;
        }
    }

    private void OnInput()
    {
        Refresh();
        CurrentEventSystem?.Process();
    }
}
