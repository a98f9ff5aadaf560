using Pesk.Host.Diagnostics;

namespace Pesk.Host.Net;

/// <summary>
/// First-in first-out queue of socket events (code, buffer or null). Producers add from any
/// thread; the main thread drains it once per frame. Events are queued as the
/// <see cref="SocketEvent"/> the dispatch command receives, made on the producer's thread.
/// </summary>
public sealed class SocketEventQueue
{
    private Queue<SocketEvent> _events = new();
    private Queue<SocketEvent>? _spare = new();
    private volatile int _count;

    /// <summary>The lock every access to the queue takes.</summary>
    public object SyncRoot { get; } = new();

    public int Count
    {
        get
        {
            lock (SyncRoot)
                return _count;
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
    /// Hands every queued event to <paramref name="handler"/> in order, outside the lock; events
    /// added meanwhile (by workers or by the handler itself) are handled in the same pass. A handler
    /// that throws is logged and the pass goes on. Returns the number of events handled.
    /// </summary>
    public int Drain(Action<SocketEvent> handler)
    {
        var handled = 0;
        while (true)
        {
            // Take everything queued so far in one go; producers carry on into a fresh queue.
            // An empty queue is seen without taking the lock, so polling never holds up producers.
            if (_count == 0)
                return handled;
            Queue<SocketEvent> batch;
            lock (SyncRoot)
            {
                batch = _events;
                _events = _spare ?? new Queue<SocketEvent>();
                _spare = null;
                _count = 0;
            }
            while (batch.TryDequeue(out var next))
            {
                handled++;
                try
                {
                    handler(next);
                }
                catch (Exception ex)
                {
                    LOG.Error("socket event " + next.Code + " handler failed: " + ex.Message);
                }
            }
            lock (SyncRoot)
                _spare ??= batch;
        }
    }

    public void Clear()
    {
        lock (SyncRoot)
        {
            _events.Clear();
            _count = 0;
        }
    }
}
