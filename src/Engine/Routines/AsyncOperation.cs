namespace Pesk.Engine.Routines;

/// <summary>
/// An operation that completes over several frames (a web request, a scene load). Routines
/// that yield it resume in the frame after it is done.
/// </summary>
public class AsyncOperation : IRoutineWait
{
    private volatile bool _isDone;
    private float _progress;
    private Action<AsyncOperation>? _completed;

    public bool IsDone => _isDone;

    public float Progress
    {
        get => _isDone ? 1f : Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, value);
    }

    bool IRoutineWait.KeepWaiting => !_isDone;

    /// <summary>Called on the thread that completes the operation; at once when it is done already.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            bool callNow;
            lock (this)
            {
                callNow = _isDone;
                if (!callNow)
                    _completed += value;
            }
            if (callNow)
                value(this);
        }
        remove
        {
            lock (this)
                _completed -= value;
        }
    }

    protected void SetDone()
    {
        Action<AsyncOperation>? handlers;
        lock (this)
        {
            if (_isDone)
                return;
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }
        handlers?.Invoke(this);
    }
}
