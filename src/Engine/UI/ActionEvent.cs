using Pesk.Engine.Logging;

namespace Pesk.Engine.UI;

/// <summary>An event of UI controls: listeners added and removed at run time, called in order. A listener that throws is logged; the others still run.</summary>
public sealed class ActionEvent
{
    private readonly List<Action> _listeners = new();

    // The listeners as an invocation sees them; remade only after the list changed.
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        var listeners = _snapshot ??= _listeners.ToArray();
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
