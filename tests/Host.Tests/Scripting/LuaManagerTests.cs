using Pesk.Engine.Bundles;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Scripting;

/// <summary>The script manager: the call family, script bundles and their names, reloading.</summary>
public sealed class LuaManagerTests : IDisposable
{
    private static readonly byte[] Header = "kavrendo1946"u8.ToArray();
    private readonly HostSandbox _box = new();
    private readonly LogCapture _log = new();

    public LuaManagerTests()
    {
        Bundle.UnloadAll(true);
        _box.Runtime.DontDestroyOnLoad(_box.Runtime.CreateObject(ManagerName.Game));
    }

    public void Dispose()
    {
        _log.Dispose();
        Bundle.UnloadAll(true);
        _box.Dispose();
    }

    private static LuaManager NewManager() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    private LuaManager StartLoose(string main)
    {
        var dir = Path.Combine(_box.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), main);
        var m = NewManager();
        m.InitStart();
        return m;
    }

    private string[] Errors() => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray();

    private string[] Warnings() => _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void The_call_family_with_a_function_present_missing_and_without_a_state()
    {
        var m = StartLoose("""
            calls = {}
            function Main() end
            function Game_A() calls[#calls + 1] = 'A' end
            Game = {}
            function Game.One(x) calls[#calls + 1] = 'one:' .. tostring(x) end
            function Game.Two(x, y) calls[#calls + 1] = 'two:' .. tostring(x) .. ',' .. tostring(y) end
            function Game.Sum(a, b) return (a or 0) + (b or 0) end
            function Game.Many(a) return a, a * 2 end
            """);
        m.CallFunction("Game_A");
        m.CallFunction("Game.One", 5);
        m.CallFunctionNoRet("Game.Two", "x", true);
        Assert.Equal(0, m.CallFunction<int>("Game.Sum"));
        Assert.Equal(3, m.CallFunction<int, int>("Game.Sum", 3));
        Assert.Equal(7, m.CallFunction<int, int, int>("Game.Sum", 3, 4));
        var all = m.CallFunction("Game.Many", new object?[] { 21.0 })!;
        Assert.Equal(new object?[] { 21.0, 42.0 }, all);
        m.lua!.DoString("joined = table.concat(calls, '|')");
        Assert.Equal("A|one:5|two:x,true", m.lua.GetGlobal<string>("joined"));

        // A missing function: the lookup logs its miss; the typed forms add their own error.
        m.CallFunction("Game.Nope");
        m.CallFunction("Game.Nope", 1);
        m.CallFunctionNoRet("Game.Nope", 1, 2);
        Assert.Equal(0, m.CallFunction<int>("Game.Nope"));
        Assert.Null(m.CallFunction("Game.Nope", new object?[] { 1.0, 2.0 }));
        Assert.Contains("LuaManager CallFunction func is null funcName = Game.Nope", Errors());
        Assert.Contains("LuaManager CallFunctionNoRet func is null funcName = Game.Nope", Errors());
        Assert.Contains(Warnings(), w => w.Contains("Game.Nope"));

        // After Close: nothing happens and nothing is logged for the typed forms.
        m.Close();
        var before = _log.Entries.Count;
        m.CallFunction("Game.One", 1);
        m.CallFunctionNoRet("Game.Two", 1, 2);
        Assert.Equal(0, m.CallFunction<int, int>("Game.Sum", 1));
        Assert.Equal(before, _log.Entries.Count);
        Assert.Null(Util.GetFunction("Game.One", true));
    }

    [Theory]
    [InlineData("Common/Util", "lua_common", "Util.lua")]
    [InlineData("Main.lua", "lua", "Main.lua")]
    [InlineData("Main", "lua", "Main.lua")]
    [InlineData("logic/ui/Panel", "lua_logic_ui", "Panel.lua")]
    [InlineData("/Rooted", "lua", "/Rooted.lua")]
    public void Bundle_mode_maps_script_names_to_bundles_and_assets(string name, string bundle, string asset) =>
        Assert.Equal((bundle, asset), LuaLoader.BundleLocation(name));

    [Theory]
    [InlineData("lua_common\r\nlua_game\r\n")]
    [InlineData("lua_common\nlua_game")]
    [InlineData("\r\n\nlua_common\n\n\r\nlua_game\n\n")]
    public void Lua_bundle_txt_opens_each_listed_bundle_once_in_order(string list)
    {
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        new BundleWriter("lua").AddText("Main.lua", """
            local u = require("Common/Util")
            local g = require("game/Hall")
            function Main() Pesk.Util.Log("started " .. u.name .. " " .. g.name) end
            """).AddText("luabundle.txt", list).WriteFile(Path.Combine(data, "lua"), Header);
        new BundleWriter("lua_common").AddText("Util.lua", "return { name = 'util' }").WriteFile(Path.Combine(data, "lua_common"), Header);
        new BundleWriter("lua_game").AddText("Hall.lua", "return { name = 'hall' }").WriteFile(Path.Combine(data, "lua_game"), Header);

        var m = NewManager();
        m.InitStart();
        Assert.Contains("started util hall", _log.Entries.Select(e => e.Message));
        Assert.True(m.IsLuaBundle("lua_common"));
        Assert.True(m.IsLuaBundle("lua_game"));
        Assert.Equal(new[] { "lua", "lua_common", "lua_game" }, m.loader!.Bundles.Keys.OrderBy(k => k));
        Assert.DoesNotContain(Errors(), e => e.StartsWith("load fail"));
    }

    [Fact]
    public void Bundle_mode_without_a_data_folder_opens_nothing_and_scripts_are_not_found()
    {
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        var m = NewManager();
        m.InitStart();
        Assert.Empty(m.loader!.Bundles);
        Assert.Contains(Errors(), e => e.Contains("cannot open Main.lua"));
    }

    [Fact]
    public void With_bundle_mode_off_loose_files_are_read_even_when_bundles_exist()
    {
        AppConst.UpdateMode = false;
        AppConst.LuaBundleMode = false;
        new BundleWriter("lua").AddText("Main.lua", "function Main() Pesk.Util.Log('from bundle') end")
            .WriteFile(Path.Combine(_box.Package, "lua"), Header);
        StartLoose("function Main() Pesk.Util.Log('from loose file') end");
        var messages = _log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("from loose file", messages);
        Assert.DoesNotContain("from bundle", messages);
    }

    [Fact]
    public void A_missing_script_gives_the_runtimes_cannot_open_error_with_the_places_searched()
    {
        var m = StartLoose("function Main() end");
        m.DoFile("nowhere/Missing");
        var error = Errors().FirstOrDefault(e => e.Contains("cannot open nowhere/Missing")) ?? throw new Xunit.Sdk.XunitException(string.Join("\n---\n", Errors()));
        Assert.Contains("no file '", error);
        Assert.Contains(Path.Combine("Pesk", "Lua").Replace('\\', '/') + "/nowhere/Missing.lua", error);
        _ = m;
    }

    [Fact]
    public void Reload_all_cor_from_a_worker_thread_resets_on_the_Main_thread()
    {
        var m = StartLoose("""
            starts = (starts or 0) + 1
            function Main() Pesk.Util.Log('main ' .. tostring(starts)) end
            """);
        var first = m.lua;
        var worker = new Thread(m.ReloadAllCor);
        worker.Start();
        worker.Join();
        Assert.Same(first, m.lua);
        _box.Ticks(1);
        Assert.NotSame(first, m.lua);
        Assert.True(first!.IsClosed, "old state closed");
        Assert.Equal(2, _log.Entries.Count(e => e.Message == "main 1"));
        Assert.True(m.loop is { IsRunning: true }, "looper running");
    }

    [Fact]
    public void A_reload_in_bundle_mode_keeps_the_scripts_readable()
    {
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        new BundleWriter("lua").AddText("Main.lua", "function Main() Pesk.Util.Log('bundled main') end")
            .AddText("luabundle.txt", "").WriteFile(Path.Combine(data, "lua"), Header);
        var m = NewManager();
        m.InitStart();
        m.ReloadAll();
        Assert.Equal(2, _log.Entries.Count(e => e.Message == "bundled main"));
        Assert.DoesNotContain(Errors(), e => e.StartsWith("load fail"));
    }

    [Fact]
    public void A_failing_frame_handler_is_reported_and_the_others_and_the_coroutines_go_on()
    {
        var m = StartLoose("""
            ticks, resumed = 0, 0
            function Main()
              UpdateBeat:Add(function() error('boom') end)
              UpdateBeat:Add(function() ticks = ticks + 1 end)
              coroutine.start(function()
                while true do coroutine.step() resumed = resumed + 1 end
              end)
              coroutine.start(function() coroutine.step() error('bad coroutine') end)
            end
            """);
        _box.Ticks(3);
        Assert.Equal(3, m.lua!.GetGlobal<int>("ticks"));
        Assert.Equal(3, m.lua.GetGlobal<int>("resumed"));
        Assert.Equal(3, Errors().Count(e => e.Contains("UpdateBeat handler failed") && e.Contains("boom")));
        Assert.Single(Errors(), e => e.Contains("coroutine failed") && e.Contains("bad coroutine"));
    }

    [Fact]
    public void Scenes_loaded_reach_on_level_was_loaded()
    {
        StartLoose("function Main() end function OnLevelWasLoaded(level) Pesk.Util.Log('level ' .. level) end");
        _box.Runtime.LoadScene("Second", _ => { }, 3);
        Assert.Contains("level 3", _log.Entries.Select(e => e.Message));
    }
}
