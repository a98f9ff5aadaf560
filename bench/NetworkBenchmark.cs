using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pesk.Host.Net;
using Pesk.Testing.Net;

namespace Pesk.Bench;

/// <summary>
/// 100,000 frames of 200 bytes from the test game server, delivered through the network manager's
/// per-frame pump and the "DispatchMessage" command to the script handler Network.OnSocket, against
/// a plain socket read loop that cuts the same frames. The client's queue drained straight into a
/// C# handler is measured too, to show what the pump and the script call cost.
/// </summary>
public sealed class NetworkBenchmark : IBenchmark
{
    private const int Frames = 100_000;
    private const int PayloadSize = 200;
    private const int WarmupRounds = 8;
    private const int Rounds = 15;

    public string Name => "network";

    public void Run(BenchReport report)
    {
        // Closing a client between rounds logs its ended receive; keep the figures readable.
        var console = Pesk.Engine.Logging.EngineLog.ConsoleOutput;
        Pesk.Engine.Logging.EngineLog.ConsoleOutput = false;
        try
        {
            Measure(report);
        }
        finally
        {
            Pesk.Engine.Logging.EngineLog.ConsoleOutput = console;
        }
    }

    private static void Measure(BenchReport report)
    {
        using var server = new TestGameServer();
        using var host = new ScriptHost();
        var ours = 0.0;
        var client = 0.0;
        var reference = 0.0;
        var peak = 0;
        // Every path runs until the JIT has tiered it up, then the best round of each counts.
        for (var round = 0; round < WarmupRounds; round++)
        {
            host.Pump(server, Frames, PayloadSize, out _);
            Ours(server, out _);
            Reference(server);
        }
        for (var round = 0; round < Rounds; round++)
        {
            ours = Math.Max(ours, host.Pump(server, Frames, PayloadSize, out var roundPeak));
            peak = Math.Max(peak, roundPeak);
            client = Math.Max(client, Ours(server, out _));
            reference = Math.Max(reference, Reference(server));
        }

        report.Figure("script_pump", ours, "msg/s");
        report.Figure("client_queue", client, "msg/s");
        report.Figure("plain_loop", reference, "msg/s");
        report.Figure("reassembly_peak", peak, "bytes");
        report.Figure("reassembly_bound", PayloadSize + 2 + NetworkClient.MAX_READ, "bytes");
        report.Ratio(ours / reference, 0.5);
    }

    private static double Ours(TestGameServer server, out int peak)
    {
        var client = new NetworkClient();
        client.ConnectServer("127.0.0.1", server.Port);
        using var connection = server.AcceptAsync().GetAwaiter().GetResult();
        var connected = false;
        while (!connected)
            client.DrainEvents((code, _) => connected |= code == Protocal.Connect);

        var received = 0;
        long check = 0;
        Action<int, ByteBuffer?> handler = (code, buffer) =>
        {
            if (code != Protocal.Message || buffer is null)
                throw new InvalidOperationException("unexpected event " + code);
            check += buffer.ReadByte() + buffer.buffLen;
            received++;
        };

        var clock = Stopwatch.StartNew();
        var sending = Task.Run(() => connection.SendFrames(Frames, PayloadSize));
        while (received < Frames)
        {
            if (client.DrainEvents(handler) == 0)
                Thread.Yield();
        }
        clock.Stop();
        sending.GetAwaiter().GetResult();
        if (check != (long)Frames * PayloadSize)
            throw new InvalidOperationException("frames were not delivered whole");
        peak = client.ReassemblyPeak;
        client.Close();
        return Frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>A blocking read loop on this thread with its own reassembly, one new array per payload.</summary>
    private static double Reference(TestGameServer server)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, server.Port);
        using var connection = server.AcceptAsync().GetAwaiter().GetResult();

        var receive = new byte[NetworkClient.MAX_READ];
        var pending = new byte[receive.Length + PayloadSize + 2];
        var count = 0;
        var received = 0;
        long check = 0;

        var clock = Stopwatch.StartNew();
        var sending = Task.Run(() => connection.SendFrames(Frames, PayloadSize));
        while (received < Frames)
        {
            var n = socket.Receive(receive);
            if (n <= 0)
                throw new InvalidOperationException("server closed early");
            receive.AsSpan(0, n).CopyTo(pending.AsSpan(count));
            count += n;
            var read = 0;
            while (count - read > 2)
            {
                var length = (pending[read] << 8) | pending[read + 1];
                if (count - read - 2 < length)
                    break;
                var payload = pending.AsSpan(read + 2, length).ToArray();
                read += 2 + length;
                check += payload[0] + payload.Length;
                received++;
            }
            pending.AsSpan(read, count - read).CopyTo(pending);
            count -= read;
        }
        clock.Stop();
        sending.GetAwaiter().GetResult();
        if (check != (long)Frames * PayloadSize)
            throw new InvalidOperationException("frames were not cut whole");
        return Frames / clock.Elapsed.TotalSeconds;
    }
}
