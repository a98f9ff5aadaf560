using System.Diagnostics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Net;
using Pesk.Host.Scripting;
using Pesk.Testing;
using Pesk.Testing.Net;

namespace Pesk.Bench;

/// <summary>A headless host started as the game starts (facade, managers, scripts) whose Main.lua counts socket messages.</summary>
internal sealed class ScriptHost : IDisposable
{
    private readonly TempFolder _folder = new("pesk-bench-");
    private readonly PlatformFacts _facts = PlatformFacts.Current;
    private readonly Runtime _runtime;

    public ScriptHost()
    {
        var app = _folder.Combine("app");
        Directory.CreateDirectory(Path.Combine(app, "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(app, "Pesk", "Lua"));
        File.WriteAllText(Path.Combine(app, "Pesk", "Lua", "Main.lua"), """
            Network = {}
            messages = 0
            function Network.OnSocket(code, buffer)
              if code == 104 and buffer ~= nil then messages = messages + 1 end
            end
            function Main() end
            """);
        PlatformFacts.Current = new PlatformFacts
        {
            DataPath = app,
            StreamingAssetsPath = Path.Combine(app, "StreamingAssets"),
            PersistentDataPath = _folder.Combine("data"),
        };
        AppConst.UpdateMode = false;
        _runtime = new Runtime(new HeadlessBackend());
        _runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        _runtime.CreateObject("GameManager").AddComponent<Main>();
        _runtime.Tick(0.016);
    }

    private static NetworkManager Net => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;

    private static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    /// <summary>Messages per second from the server through the pump to the script, frames ticked back to back.</summary>
    public double Pump(TestGameServer server, int frames, int payloadSize, out int peak)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        Net.InitNet(0);
        Net.SendConnect();
        using var connection = server.AcceptAsync().GetAwaiter().GetResult();
        Lua.lua!.DoString("messages = 0");
        while (!Net.IsConnected())
            _runtime.Tick(0);

        var clock = Stopwatch.StartNew();
        var sending = Task.Run(() => connection.SendFrames(frames, payloadSize));
        while (Lua.lua.GetGlobal<int>("messages") < frames)
            _runtime.Tick(0);
        clock.Stop();
        sending.GetAwaiter().GetResult();
        peak = ((NetworkClient)Net.Socket!).ReassemblyPeak;
        Net.Close();
        _runtime.Tick(0);
        return frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>What a flood did to the frames and the heap.</summary>
    public sealed record FloodOutcome(double LongestFrameMs, double MeanFrameMs, int Frames, long Messages, long HeapBefore, long HeapAfter);

    /// <summary>
    /// The server sends frames of <paramref name="payloadSize"/> bytes as fast as the connection
    /// takes them for <paramref name="duration"/> while frames tick at 30 a second; then the
    /// frames go on until every message reached the script. The live heap is measured, after a
    /// full collection, before the flood and once everything was handled.
    /// </summary>
    public FloodOutcome Flood(TestGameServer server, TimeSpan duration, int payloadSize)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        Net.InitNet(0);
        Net.SendConnect();
        using var connection = server.AcceptAsync().GetAwaiter().GetResult();
        Lua.lua!.DoString("messages = 0");
        while (!Net.IsConnected())
            _runtime.Tick(0);
        for (var i = 0; i < 10; i++)
            _runtime.Tick(1.0 / 30);
        var before = Heap();

        long sent = 0;
        var stop = DateTime.UtcNow + duration;
        var sending = Task.Run(() =>
        {
            while (DateTime.UtcNow < stop)
            {
                connection.SendFrames(4096, payloadSize);
                Interlocked.Add(ref sent, 4096);
            }
        });
        var longest = 0.0;
        var total = 0.0;
        var frames = 0;
        var clock = new Stopwatch();
        while (!sending.IsCompleted || Lua.lua.GetGlobal<long>("messages") < Interlocked.Read(ref sent))
        {
            clock.Restart();
            _runtime.Tick(1.0 / 30);
            var ms = clock.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
            frames++;
            // The rest of the frame's 33 ms is the window's and the display's.
            var rest = 1000.0 / 30 - ms;
            if (rest > 1)
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        sending.GetAwaiter().GetResult();
        for (var i = 0; i < 10; i++)
            _runtime.Tick(1.0 / 30);
        var after = Heap();
        var messages = Lua.lua.GetGlobal<long>("messages");
        Net.Close();
        _runtime.Tick(0);
        return new FloodOutcome(longest, total / Math.Max(1, frames), frames, messages, before, after);
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        return GC.GetTotalMemory(true);
    }

    public void Dispose()
    {
        _runtime.Shutdown();
        PlatformFacts.Current = _facts;
        _folder.Dispose();
    }
}
