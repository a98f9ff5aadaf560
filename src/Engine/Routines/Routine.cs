// Engine/Routines: stepped routines, their waits and async operations, advanced by the frame
// loop. Uses the engine's Core and Logging.

using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Routines;

/// <summary>
/// A stepped routine: an iterator advanced by the frame loop. It yields null (next frame),
/// a wait object (<see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, an <see cref="IRoutineWait"/> such as an
/// <see cref="AsyncOperation"/>), another <see cref="Routine"/>, or an iterator that runs nested.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private bool _realTime;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that runs the routine; none for routines of the runtime itself.</summary>
    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    internal int LastStepFrame { get; set; } = -1;

    /// <summary>Stops the routine and everything it waits on.</summary>
    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        if (_wait is Routine inner)
            inner.Stop();
        _wait = null;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    /// <summary>Whether the routine may be advanced in the current phase.</summary>
    internal bool IsReady(GameTime time, bool endOfFrame)
    {
        if (IsDone)
            return false;
        switch (_wait)
        {
            case null:
                return !endOfFrame;
            case WaitForEndOfFrame:
                return endOfFrame;
            case WaitForSeconds or WaitForSecondsRealtime:
                return !endOfFrame && (_realTime ? time.RealtimeSinceStartup : time.Time) >= _resumeAt;
            case IRoutineWait w:
                return !endOfFrame && !w.KeepWaiting;
            default:
                return !endOfFrame;
        }
    }

    /// <summary>Advances until the routine yields a wait or ends. Exceptions end the routine and are logged.</summary>
    internal void Step(GameTime time)
    {
        _wait = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                Stop();
                return;
            }
            if (IsDone)
                return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    _realTime = false;
                    _resumeAt = time.Time + s.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    _realTime = true;
                    _resumeAt = time.RealtimeSinceStartup + r.Seconds;
                    break;
            }
            _wait = yielded;
            return;
        }
        if (_stack.Count == 0)
            IsDone = true;
    }
}
