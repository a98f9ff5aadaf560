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

    public void Dispose()
    {
        _runtime.Shutdown();
        PlatformFacts.Current = _facts;
        _folder.Dispose();
    }
}
