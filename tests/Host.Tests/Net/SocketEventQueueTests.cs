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
