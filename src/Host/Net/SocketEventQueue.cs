using Pesk.Host.Diagnostics;

namespace Pesk.Host.Net;

/// <summary>
/// First-in first-out queue of socket events (code, buffer or null). Producers add from any
/// thread; the main thread drains it once per frame. Events are queued as the
/// <see cref="SocketEvent"/> the dispatch command receives, made on the producer's thread.
/// </summary>
public sealed class SocketEventQueue
{
    /// <summary>Events a connection may have waiting before its receiving thread waits for the frames to catch up.</summary>
    public const int MaxQueued = 65536;

    /// <summary>A queue array larger than this is given back once it has been emptied.</summary>
    private const int KeptCapacity = 1024;

    private Queue<SocketEvent> _events = new();
    private Queue<SocketEvent>? _spare = new();
    private volatile int _count;

    /// <summary>Events taken by a budgeted pass that ran out of time; they go first at the next pass (main thread).</summary>
    private Queue<SocketEvent>? _carried;
    private volatile int _carriedCount;

    /// <summary>The lock every access to the queue takes.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>Events waiting: queued, and taken by a pass that ran out of time.</summary>
    public int Count
    {
        get
        {
            lock (SyncRoot)
                return _count + _carriedCount;
        }
    }

    /// <summary>
    /// Waits while <see cref="MaxQueued"/> events are waiting, so a flood is held back in the
    /// connection (and the network) instead of in memory; returns early once
    /// <paramref name="keepWaiting"/> turns false. Never call it on the thread that drains.
    /// </summary>
    public void WaitForRoom(Func<bool> keepWaiting)
    {
        lock (SyncRoot)
        {
            while (_count + _carriedCount >= MaxQueued && keepWaiting())
                Monitor.Wait(SyncRoot, 50);
        }
    }

    public void Add(int code, ByteBuffer? data) => Add(new SocketEvent(code, data));

    public void Add(SocketEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (SyncRoot)
        {
            _events.Enqueue(e);
            _count = _events.Count;
        }
    }

    /// <summary>Adds several events at once, in order, under one lock.</summary>
    public void AddRange(List<SocketEvent> events)
    {
        if (events.Count == 0)
            return;
        lock (SyncRoot)
        {
            foreach (var e in events)
                _events.Enqueue(e);
            _count = _events.Count;
        }
    }

    /// <summary>See <see cref="Drain(Action{SocketEvent})"/>; the handler gets the code and the buffer.</summary>
    public int Drain(Action<int, ByteBuffer?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Drain(e => handler(e.Code, e.Buffer));
    }

    /// <summary>
    /// Hands queued events to <paramref name="handler"/> in order, as <see cref="Drain(Action{SocketEvent})"/>
    /// does, until <paramref name="budget"/> has passed; the rest wait, in order, for the next pass.
    /// The clock is read every 32 events, so a pass may run over by up to 31 handler calls.
    /// </summary>
    public int Drain(Action<SocketEvent> handler, TimeSpan budget)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var limit = (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        var handled = 0;
        while (true)
        {
            if (TakeBatch() is not { } batch)
                return handled;
            while (batch.TryDequeue(out var next))
            {
                handled++;
                Handle(handler, next);
                if ((handled & 31) == 0 && System.Diagnostics.Stopwatch.GetTimestamp() - start > limit && batch.Count > 0)
                {
                    _carried = batch;
                    _carriedCount = batch.Count;
                    return handled;
                }
            }
            _carriedCount = 0;
            Recycle(batch);
            if (System.Diagnostics.Stopwatch.GetTimestamp() - start > limit)
            {
                lock (SyncRoot)
                    Monitor.PulseAll(SyncRoot);
                return handled;
            }
        }
    }

    /// <summary>
    /// Hands every queued event to <paramref name="handler"/> in order, outside the lock; events
    /// added meanwhile (by workers or by the handler itself) are handled in the same pass. A handler
    /// that throws is logged and the pass goes on. Returns the number of events handled.
    /// </summary>
    public int Drain(Action<SocketEvent> handler)
    {
        var handled = 0;
        while (true)
        {
            if (TakeBatch() is not { } batch)
                return handled;
            while (batch.TryDequeue(out var next))
            {
                handled++;
                Handle(handler, next);
            }
            _carriedCount = 0;
            Recycle(batch);
        }
    }

    /// <summary>
    /// The events a budgeted pass left, else everything queued so far in one go (producers carry on
    /// into a fresh queue); none when both are empty. An empty queue is seen without taking the
    /// lock, so polling never holds up producers.
    /// </summary>
    private Queue<SocketEvent>? TakeBatch()
    {
        if (_carried is { } carried)
        {
            _carried = null;
            return carried;
        }
        if (_count == 0)
            return null;
        lock (SyncRoot)
        {
            var batch = _events;
            _events = _spare ?? new Queue<SocketEvent>();
            _spare = null;
            _count = 0;
            Monitor.PulseAll(SyncRoot);
            return batch;
        }
    }

    private static void Handle(Action<SocketEvent> handler, SocketEvent next)
    {
        try
        {
            handler(next);
        }
        catch (Exception ex)
        {
            LOG.Error("socket event " + next.Code + " handler failed: " + ex.Message);
        }
    }

    /// <summary>Keeps an emptied queue for the next swap; one a burst made large gives its array back first.</summary>
    private void Recycle(Queue<SocketEvent> batch)
    {
        if (batch.EnsureCapacity(0) > KeptCapacity)
            batch.TrimExcess();
        lock (SyncRoot)
            _spare ??= batch;
    }

    public void Clear()
    {
        lock (SyncRoot)
        {
            _events.Clear();
            _events.TrimExcess();
            _count = 0;
            _carried = null;
            _carriedCount = 0;
            Monitor.PulseAll(SyncRoot);
        }
    }
}
