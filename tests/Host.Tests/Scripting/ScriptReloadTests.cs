using System.Net;
using System.Net.Sockets;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Reloading the scripts in the same process: a clean restart, the kept table, and the error screen when they cannot start.</summary>
public sealed class ScriptReloadTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly LogCapture _log = new();
    private readonly string _scripts;

    public ScriptReloadTests()
    {
        _scripts = Path.Combine(_box.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(_scripts);
    }

    public void Dispose()
    {
        _log.Dispose();
        _box.Dispose();
    }

    private void Script(string name, string code) => File.WriteAllText(Path.Combine(_scripts, name), code);

    /// <summary>The start-up proper: the managers on "GameManager", whose start hands over to the scripts.</summary>
    private LuaManager StartHost()
    {
        var host = _box.Runtime.CreateObject("HostCanvas", new RectTransform(), null);
        _box.Runtime.CreateObject("Hint", new RectTransform(), host.Transform);
        _box.Runtime.DontDestroyOnLoad(_box.Runtime.CreateObject(ManagerName.Game));
        AppFacade.Instance.StartUp();
        _box.Ticks(1);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    private List<string> Lines(string prefix) => _log.Entries.Select(e => e.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private string[] Errors() => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray();

    [Fact]
    public void A_reload_runs_the_edited_scripts_on_the_scene_the_host_made_and_nothing_of_the_old_ones_goes_on()
    {
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        Script("Main.lua", $$"""
            Network = {}
            function Network.OnSocket(code) print("v1 socket " .. code) end
            function Main()
              local panel = Engine.SceneObject.New("Panel")
              Engine.SceneObject.New("Child", panel.transform)
              Engine.SceneObject.Find("HostCanvas/Hint"):SetActive(false)
              Engine.SceneObject.Find("GameManager"):AddComponent("CanvasGroup")
              Engine.Time.timeScale = 0.5
              UpdateBeat:Add(function() print("v1 beat") end)
              coroutine.start(function() while true do coroutine.step(); print("v1 coroutine") end end)
              UIUtility.Number(0, 1, 100, function(v) print("v1 tween") end)
              Pesk.AppConst.SocketAddress = "127.0.0.1"
              Pesk.AppConst.SocketPort = {{((IPEndPoint)server.LocalEndpoint).Port}}
              local net = Pesk.LuaHelper.GetNetManager()
              net:InitNet(2)
              net:SendConnect()
            end
            """);
        var manager = StartHost();
        using var accepted = server.AcceptSocket();
        // The connection may come before the tween's first step: wait for all three.
        Assert.True(_box.TickUntil(() => Lines("v1 socket 101").Count == 1 && Lines("v1 beat").Count > 0 && Lines("v1 tween").Count > 0), "v1 connected, beating and tweening");

        Script("Main.lua", """
            Network = {}
            function Network.OnSocket(code) print("v2 socket " .. code) end
            function Main()
              Engine.SceneObject.New("Panel")
              print("v2 main")
            end
            """);
        manager.ReloadAll();
        var mark = _log.Entries.Count;
        accepted.Shutdown(SocketShutdown.Both);
        _box.Ticks(20);

        var later = _log.Entries.Skip(mark).Select(e => e.Message).ToList();
        Assert.DoesNotContain(later, m => m.StartsWith("v1 ", StringComparison.Ordinal) || m.StartsWith("v2 socket", StringComparison.Ordinal));
        Assert.Single(Lines("v2 main"));
        Assert.Single(_box.Runtime.Roots, r => r.Name == "Panel");
        Assert.Null(_box.Runtime.Find("Panel/Child"));
        Assert.True(_box.Runtime.Find("HostCanvas/Hint")!.ActiveSelf);
        Assert.Null(_box.Runtime.Find(ManagerName.Game)!.GetComponent<CanvasGroup>());
        Assert.Equal(1f, _box.Runtime.Time.TimeScale);
        Assert.True(manager.loop is { IsRunning: true });
        // The old connection was closed from this side.
        accepted.ReceiveTimeout = 5000;
        Assert.Equal(0, accepted.Receive(new byte[16]));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_script_that_asks_for_a_reload_finishes_its_call_first_and_what_it_made_after_the_ask_goes_with_the_old_scripts()
    {
        Script("Main.lua", """
            function OnReload() return { starts = ((ReloadState or {}).starts or 0) + 1 } end
            function Main()
              local starts = (ReloadState or {}).starts or 0
              print("main " .. starts)
              if starts == 0 then
                Pesk.LuaHelper.GetLuaManager():ReloadAll()
                print("after the ask")
                Engine.SceneObject.New("MadeAfterTheAsk")
              end
            end
            """);
        StartHost();
        Assert.True(_box.TickUntil(() => ScriptStatus.Starts == 2));
        _box.Ticks(2);

        Assert.Equal(["main 0", "main 1"], Lines("main "));
        Assert.Single(Lines("after the ask"));
        Assert.Null(_box.Runtime.Find("MadeAfterTheAsk"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void OnReload_hands_its_plain_values_to_the_new_scripts_and_names_what_it_left_out()
    {
        Script("Main.lua", """
            function Main()
              if ReloadState == nil then print("first start") return end
              local s = ReloadState
              print(string.format("kept %d %s %s %s %s %d %s", s.coins, s.name, tostring(s.flags.on), s.list[3].deep, tostring(s[1]), #s.list, tostring(s.text == "two\nlines\0end")))
              print("left out " .. tostring(s.fn) .. " " .. tostring(s.obj) .. " " .. tostring(s.list[4]))
            end
            function OnReload()
              local t = { coins = 7, name = "tank", flags = { on = true }, list = { 1, 2, { deep = "yes" } }, [1] = 0.25,
                          text = "two\nlines\0end", fn = print, obj = Engine.SceneObject.Find("GameManager") }
              t.list[4] = t.list
              return t
            end
            """);
        var manager = StartHost();
        Assert.Single(Lines("first start"));

        manager.ReloadAll();

        Assert.Equal(["kept 7 tank true yes 0.25 3 true"], Lines("kept"));
        Assert.Equal(["left out nil nil nil"], Lines("left out"));
        var warning = Assert.Single(_log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("OnReload:", StringComparison.Ordinal)).Message;
        foreach (var place in new[] { "ReloadState[\"fn\"]", "ReloadState[\"obj\"]", "ReloadState[\"list\"][4]" })
            Assert.Contains(place, warning);
        Assert.Empty(Errors());
    }

    public static TheoryData<string, string, string> StartFailures => new()
    {
        { "require('game/Broken')\nfunction Main() end", "game/Broken.lua", "Broken.lua:2: unexpected symbol near '='" },
        { "local x = (1 +\nlocal y\nfunction Main() end", "", "Main.lua:2: unexpected symbol near 'local'" },
        { "function Main()\n  local t = nil\n  return t.field\nend", "", "Main.lua:3: attempt to index local 't' (a nil value)" },
        { "function Mian() end", "", "Main.lua ran but defines no global function Main" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void Scripts_that_cannot_start_show_the_error_screen_until_a_reload_starts_them(string main, string module, string headline)
    {
        Script("Main.lua", main);
        if (module.Length > 0)
        {
            Directory.CreateDirectory(Path.Combine(_scripts, "game"));
            Script(module, "local a = 1\nlocal b = = 2\n");
        }
        var manager = StartHost();

        var screen = ErrorScreen.Current;
        Assert.NotNull(screen);
        Assert.Contains(headline, ScriptStatus.StartError);
        var message = _box.Runtime.Find("ErrorScreen/Panel/Message")!.GetComponent<Text>()!.Value;
        Assert.Contains(headline, message);
        Assert.DoesNotContain("stack traceback", message);
        Assert.Equal("The scripts could not start", _box.Runtime.Find("ErrorScreen/Panel/Title")!.GetComponent<Text>()!.Value);
        Assert.Contains("Log: " + LogToFile.LogFilePath, _box.Runtime.Find("ErrorScreen/Panel/Footer")!.GetComponent<Text>()!.Value);
        if (headline.Contains("attempt to index"))
            Assert.StartsWith("stack traceback:", _box.Runtime.Find("ErrorScreen/Panel/Traceback")!.GetComponent<Text>()!.Value);
        Assert.True(ScriptStatus.ErrorsSinceStart >= 1);

        Script("Main.lua", "function Main() print('fixed') end");
        manager.ReloadAll();

        Assert.Null(ErrorScreen.Current);
        Assert.Null(_box.Runtime.Find("ErrorScreen"));
        Assert.Null(ScriptStatus.StartError);
        Assert.Equal(0, ScriptStatus.ErrorsSinceStart);
        Assert.Equal(2, ScriptStatus.Starts);
        Assert.Single(Lines("fixed"));
    }

    [Fact]
    public void The_error_screen_offers_its_reload_key_only_to_a_listener_and_passes_the_key_on()
    {
        Script("Main.lua", "function Main() error('no start') end");
        StartHost();
        Assert.DoesNotContain("F5", _box.Runtime.Find("ErrorScreen/Panel/Footer")!.GetComponent<Text>()!.Value);

        var asked = 0;
        void Reload() => asked++;
        ErrorScreen.ReloadRequested += Reload;
        try
        {
            ErrorScreen.Show(_box.Runtime, "The scripts could not start", ScriptStatus.StartError!);
            Assert.Contains("F5 reloads", _box.Runtime.Find("ErrorScreen/Panel/Footer")!.GetComponent<Text>()!.Value);
            _box.Ticks(2);
            _box.Runtime.Input.PressKey(ErrorScreen.ReloadKey);
            _box.Ticks(1);
            _box.Runtime.Input.ReleaseKey(ErrorScreen.ReloadKey);
            _box.Ticks(2);
            Assert.Equal(1, asked);
        }
        finally
        {
            ErrorScreen.ReloadRequested -= Reload;
        }
    }

    [Fact]
    public void Runtime_errors_after_the_start_are_counted_without_the_error_screen()
    {
        Script("Main.lua", """
            function Main()
              UpdateBeat:Add(function() if not once then once = true; error("late") end end)
              coroutine.start(function() coroutine.step(); error("in a coroutine") end)
              pcall(error, "caught")
            end
            """);
        StartHost();
        _box.Ticks(3);
        Assert.Null(ErrorScreen.Current);
        Assert.Null(ScriptStatus.StartError);
        Assert.Equal(2, ScriptStatus.ErrorsSinceStart);
    }

    [Fact]
    public void Loose_scripts_with_update_mode_on_are_found_beside_the_package_and_a_launch_folder_replaces_every_other()
    {
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = false;
        AppConst.LuaBundleMode = false;
        Script("Main.lua", "function Main() print('beside the package') end");
        StartHost();
        Assert.True(_box.TickUntil(() => ScriptStatus.Starts == 1));
        Assert.Single(Lines("beside the package"));

        var own = Path.Combine(_box.Root, "mine");
        Directory.CreateDirectory(own);
        File.WriteAllText(Path.Combine(own, "Main.lua"), "function Main() print('from the launch folder') end");
        LaunchSettings.ScriptFolder = own;
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.ReloadAll();
        Assert.Single(Lines("from the launch folder"));
        Assert.Single(Lines("beside the package"));
    }
}
