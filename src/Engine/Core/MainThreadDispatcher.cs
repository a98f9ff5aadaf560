namespace Pesk.Engine.Core;

/// <summary>A component through which any thread queues work for the main thread.</summary>
public sealed class MainThreadDispatcher : Behaviour
{
    private Runtime? _runtime;

    public static MainThreadDispatcher? Instance { get; private set; }

    protected internal override void Awake()
    {
        _runtime = Runtime;
        Instance ??= this;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame.</summary>
    public void Enqueue(Action action) => (_runtime ?? Runtime).Post(action);
}
