using Pesk.Lua.Support;

using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

public sealed class StateTests
{
    [Fact]
    public void Native_modules_are_usable()
    {
        using var log = new LogCapture(quiet: true);
        using var lua = new LuaState();
        Assert.Equal("""{"a":[1,2,3]}""", lua.Eval<string>("""require("cjson").encode({ a = { 1, 2, 3 } })"""));
        Assert.Equal(2.0, lua.Eval<double>("""require("cjson").decode('{"x":[1,2]}').x[2]"""));
        // the safe variant returns nil and a message instead of raising
        Assert.Null(lua.ErrorOf("""assert(require("cjson.safe").decode("{bad") == nil)"""));
        Assert.NotNull(lua.ErrorOf("""require("cjson").decode("{bad")"""));
        Assert.Equal(3.0, lua.Eval<double>("""require("lpeg").match(require("lpeg").R("az")^1, "abc1")""") - 1);
        Assert.True(lua.Eval<double>("""require("socket.core").gettime()""") > 1e9);
        Assert.Equal(0x0F, lua.Eval<int>("""require("bit").band(0xFF, 0x0F)"""));
        Assert.Equal(2.0, lua.Eval<double>("""bit.rshift(8, 2)"""));
        // C modules that require loads itself resolve the lua_* symbols of the loaded runtime
        Assert.Equal("aGk=", lua.Eval<string>("""(require("mime.core").b64("hi"))"""));
        Assert.True(lua.Eval<bool>("""require("socket").gettime() > 0"""));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Each_missing_opener_logs_one_line_and_the_state_opens()
    {
        using var log = new LogCapture(quiet: true);
        var options = new LuaStateOptions();
        options.NativeModules.Add(new LuaNativeModule("nosuch", "luaopen_nosuch", "nosuch.so"));
        options.NativeModules.Add(new LuaNativeModule("lpeg2", "luaopen_lpeg_missing", "lpeg.so"));
        using var lua = new LuaState(options);

        var warnings = log.Warnings.Where(w => w.Contains("not opened")).ToList();
        foreach (var opener in new[] { "luaopen_pb", "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_nosuch", "luaopen_lpeg_missing" })
            Assert.Single(warnings, w => w.Contains(opener));
        Assert.Equal(5, warnings.Count);
        Assert.Equal(1.0, lua.Eval<double>("1"));
        Assert.True(lua.Eval<bool>("package.loaded.lpeg ~= nil and package.loaded['socket.core'] ~= nil"));
    }

    [Fact]
    public void The_jit_compiler_finds_room_for_machine_code_in_every_state()
    {
        using var log = new LogCapture(quiet: true);
        var open = new List<LuaState>();
        for (var i = 0; i < 40; i++)
        {
            var lua = new LuaState();
            Assert.True(lua.Eval<bool>("jit.status() and require('jit.util').traceinfo(1) ~= nil"), $"state {i} has no trace");
            Assert.Equal(500500.0, lua.Eval<double>("(function() local s = 0 for i = 1, 1000 do s = s + i end return s end)()"));
            if (i % 4 == 0)
                open.Add(lua);
            else
                lua.Dispose();
        }
        open.ForEach(s => s.Dispose());
        Assert.DoesNotContain(log.Warnings, w => w.Contains("JIT compiler is off"));
    }

    [Fact]
    public void Embedded_lua_files_are_read_by_file_name_and_a_missing_one_is_named()
    {
        var support = EmbeddedLua.Read(typeof(LuaState).Assembly, "Support.lua");
        Assert.Contains("return S", support);
        var e = Assert.Throws<InvalidOperationException>(() => EmbeddedLua.Read(typeof(LuaState).Assembly, "Nowhere.lua"));
        Assert.Equal("Pesk.Lua holds no Lua file 'Nowhere.lua'", e.Message);
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        using var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        lua.Run("print('hello', 1, nil, true) print()");
        Assert.Equal(["hello\t1\tnil\ttrue", ""], log.Infos.ToArray());
    }

    [Fact]
    public void Script_errors_reach_the_log_with_file_line_and_stack()
    {
        using var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        Assert.False(lua.DoString("local function inner()\n  error('boom')\nend\nfunction outer() inner() end\nouter()", "@scripts/game.lua"));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("scripts/game.lua:2: boom", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in function 'outer'", error);
        Assert.Contains("scripts/game.lua:5", error);
    }

    [Fact]
    public void A_chunk_that_does_not_compile_is_logged_and_changes_nothing()
    {
        using var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        Assert.False(lua.DoString("x = 1\nthis is not lua", "@broken.lua"));
        Assert.Contains("broken.lua:2:", Assert.Single(log.Errors));
        Assert.Equal(0.0, lua.GetGlobal<double>("x"));
        Assert.Equal(2.0, lua.Eval<double>("1 + 1"));
    }

    [Fact]
    public void Non_string_errors_are_reported()
    {
        using var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        Assert.False(lua.DoString("error({ code = 1 })"));
        Assert.Contains("table", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_closed_state_does_nothing()
    {
        var lua = new LuaState();
        using var log = new LogCapture(quiet: true);
        lua.Run("function f() return 5 end");
        var f = lua.GetFunction("f")!;
        lua.Dispose();
        Assert.True(lua.IsClosed);
        Assert.False(f.IsAlive);
        Assert.Equal(0, f.Invoke<int>());
        f.Call();
        Assert.False(lua.DoString("x = 1"));
        Assert.Null(lua.GetFunction("f"));
        Assert.Null(lua.NewTable());
        lua.Collect();
        lua.Dispose();
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Closing_from_inside_a_script_call_waits_for_the_call_to_return()
    {
        using var log = new LogCapture(quiet: true);
        var lua = new LuaState();
        lua.RegisterStaticType("Host")
            .Static("Close", () => lua.Dispose())
            .Static("IsClosed", () => lua.IsClosed);
        Assert.True(lua.DoString("Host.Close() after = Host.IsClosed()"));
        Assert.True(lua.IsClosed);
        Assert.Null(lua.GetGlobal<object>("after"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void States_are_independent()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        a.RegisterStaticType("Only").Static("Get", () => 1);
        b.Run("x = 2");
        Assert.Equal(1, a.Eval<int>("Only.Get()"));
        Assert.True(b.Eval<bool>("Only == nil"));
        Assert.Equal(0, a.GetGlobal<int>("x"));
        a.Dispose();
        Assert.Equal(2, b.Eval<int>("x"));
    }
}
