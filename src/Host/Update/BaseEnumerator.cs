using System.Collections;

namespace Pesk.Host.Update;

/// <summary>
/// The base of every update task: a stepped routine the engine can run, or another routine can
/// yield and wait on. The inner routine comes from <see cref="DoTask"/> before the first step.
/// </summary>
public abstract class BaseEnumerator : IEnumerator, IDisposable
{
    /// <summary>The inner routine.</summary>
    public IEnumerator? task;

    /// <summary>True once the inner routine has ended.</summary>
    public bool isFinish;

    /// <summary>Advances the inner routine one step; false once it has ended.</summary>
    public virtual bool Advance()
    {
        task ??= DoTask();
        var more = task.MoveNext();
        isFinish = !more;
        return more;
    }

    /// <summary>Replaces the inner routine with a fresh one.</summary>
    public virtual void Reset()
    {
        (task as IDisposable)?.Dispose();
        task = DoTask();
        isFinish = false;
    }

    /// <summary>Creates the inner routine of the concrete task.</summary>
    public abstract IEnumerator DoTask();

    /// <summary>What the inner routine waits on; none: the next frame.</summary>
    public virtual object? Current => task?.Current;

    bool IEnumerator.MoveNext() => Advance();

    /// <summary>Ends the inner routine (a stopped routine disposes what it runs).</summary>
    public void Dispose()
    {
        (task as IDisposable)?.Dispose();
    }
}
