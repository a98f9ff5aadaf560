using Pesk.Host.App;
using Pesk.Host.Net;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Net;

public sealed class SocketEventQueueTests
{
    [Fact]
    public void Drain_KeepsOrder_AndHandlesEventsAddedDuringThePass()
    {
        var queue = new SocketEventQueue();
        queue.Add(Protocal.Connect, null);
        queue.Add(Protocal.Message, new ByteBuffer([1]));
        var seen = new List<int>();
        var handled = queue.Drain((code, _) =>
        {
            seen.Add(code);
            if (code == Protocal.Connect)
                queue.Add(Protocal.Disconnect, null);
        });
        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Disconnect], seen);
        Assert.Equal(3, handled);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AThrowingHandler_IsLogged_AndThePassGoesOn()
    {
        AppConst.ResetToDefaults();
        using var log = new LogCapture();
        var queue = new SocketEventQueue();
        queue.Add(Protocal.Message, null);
        queue.Add(Protocal.Disconnect, null);
        var seen = new List<int>();
        queue.Drain((code, _) =>
        {
            seen.Add(code);
            throw new InvalidOperationException("handler broke");
        });
        Assert.Equal([Protocal.Message, Protocal.Disconnect], seen);
        Assert.True(log.Contains("handler failed: handler broke"));
    }

    [Fact]
    public void A_budgeted_pass_stops_when_its_time_is_spent_and_the_rest_follow_in_order()
    {
        var queue = new SocketEventQueue();
        for (var i = 0; i < 100; i++)
            queue.Add(Protocal.Message, new ByteBuffer(BitConverter.GetBytes(i)));
        var seen = new List<int>();
        var passes = new List<int>();
        void Slow(SocketEvent e)
        {
            seen.Add(e.Buffer is { } b ? b.ReadInt() : -e.Code);
            Thread.Sleep(1);
        }

        passes.Add(queue.Drain(Slow, TimeSpan.FromMilliseconds(5)));
        // Added between passes: after everything the first pass left.
        queue.Add(Protocal.Disconnect, null);
        while (queue.Count > 0)
            passes.Add(queue.Drain(Slow, TimeSpan.FromMilliseconds(5)));

        Assert.Equal(Enumerable.Range(0, 100).Append(-Protocal.Disconnect), seen);
        Assert.True(passes.Count > 2, string.Join(",", passes));
        Assert.All(passes, n => Assert.InRange(n, 1, 64));
        Assert.Equal(101, passes.Sum());
    }

    [Fact]
    public void A_full_queue_holds_its_producer_back_until_a_pass_makes_room()
    {
        var queue = new SocketEventQueue();
        for (var i = 0; i < SocketEventQueue.MaxQueued; i++)
            queue.Add(Protocal.Message, null);
        using var started = new ManualResetEventSlim();
        var waiting = Task.Run(() =>
        {
            started.Set();
            queue.WaitForRoom(() => true);
        });
        started.Wait();
        Assert.False(waiting.Wait(200));

        queue.Drain(_ => { }, TimeSpan.FromMilliseconds(1));

        Assert.True(waiting.Wait(5000));
        // A connection that is closed stops waiting without any room being made.
        for (var i = queue.Count; i < SocketEventQueue.MaxQueued; i++)
            queue.Add(Protocal.Message, null);
        var stop = false;
        var released = Task.Run(() => queue.WaitForRoom(() => !Volatile.Read(ref stop)));
        Assert.False(released.Wait(200));
        Volatile.Write(ref stop, true);
        Assert.True(released.Wait(5000));
        Assert.Equal(SocketEventQueue.MaxQueued, queue.Count);
    }

    [Fact]
    public void ProducersOnManyThreads_LoseNothing_AndKeepTheirOwnOrder()
    {
        var queue = new SocketEventQueue();
        const int perThread = 20000;
        var producers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
                queue.Add(t, new ByteBuffer(BitConverter.GetBytes(i)));
        })).ToArray();
        var last = new[] { -1, -1, -1, -1 };
        var total = 0;
        while (total < 4 * perThread)
        {
            total += queue.Drain((t, data) =>
            {
                var i = data!.ReadInt();
                Assert.Equal(last[t] + 1, i);
                last[t] = i;
            });
        }
        Task.WaitAll(producers);
        Assert.All(last, l => Assert.Equal(perThread - 1, l));
    }
}
