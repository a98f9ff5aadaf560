using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Net;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Net;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly TestGameServer _server = new();

    public NetworkManagerTests()
    {
        LOG.RegLogHander(true);
        AppConst.UpdateMode = false;
        AppConst.isGameDotEnable = false;
        var dir = Path.Combine(_box.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), """
            Network = {}
            received = {}
            function Network.OnSocket(code, buffer)
              received[#received + 1] = tostring(code) .. (buffer == nil and ":nil" or ":buffer")
            end
            function Main() end
            """);
        _box.Runtime.CreateObject("GameManager").AddComponent<Main>();
        _box.Ticks(1);
    }

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    private static NetworkManager Net => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;

    private static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    private string[] Received()
    {
        Lua.lua!.DoString("received_text = table.concat(received, ',')");
        var text = Lua.lua.GetGlobal<string>("received_text") ?? "";
        return text.Length == 0 ? Array.Empty<string>() : text.Split(',');
    }

    [Fact]
    public void Events_reach_the_scripts_on_the_Main_thread_in_order()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        Net.InitNet(0);
        Assert.IsType<NetworkClient>(Net.Socket);
        Net.SendConnect();
        using var connection = _server.AcceptAsync().GetAwaiter().GetResult();
        connection.SendFrame(new byte[] { 1, 2, 3 });
        connection.SendFrame(new byte[] { 4 });
        Assert.True(_box.TickUntil(() => Received().Length >= 3));
        connection.Close();
        Assert.True(_box.TickUntil(() => Received().Length >= 4));
        Assert.Equal(new[] { "101:nil", "104:buffer", "104:buffer", "103:nil" }, Received());
        Assert.Equal(0, NetworkManager.Events.Count);
    }

    [Fact]
    public void Events_added_from_another_thread_are_dispatched_in_the_next_frame()
    {
        var t = new Thread(() =>
        {
            NetworkManager.AddEvent(Protocal.Exception, null);
            NetworkManager.AddEvent(Protocal.Message, new ByteBuffer(new byte[] { 9 }));
        });
        t.Start();
        t.Join();
        Assert.Empty(Received());
        _box.Ticks(1);
        Assert.Equal(new[] { "102:nil", "104:buffer" }, Received());
    }

    [Theory]
    [InlineData(1, typeof(SocketClient))]
    [InlineData(0, typeof(NetworkClient))]
    [InlineData(2, typeof(NetworkClient))]
    public void Init_net_picks_the_client(int clientType, Type expected)
    {
        Assert.False(Net.IsConnected());
        Net.InitNet(clientType);
        Assert.IsType(expected, Net.Socket);
        Assert.False(Net.IsConnected());
        Net.Close();
        Assert.False(Net.IsConnected());
    }

    [Fact]
    public void Unload_calls_the_scripts_when_they_define_it()
    {
        Lua.lua!.DoString("unloaded = false; function Network.Unload() unloaded = true end");
        Net.Unload();
        Assert.True(Lua.lua.GetGlobal<bool>("unloaded"));
        Lua.lua.DoString("Network.Unload = nil");
        Net.Unload();
        Assert.DoesNotContain("Network.Unload does not exist", _box.LogText());
    }
}
