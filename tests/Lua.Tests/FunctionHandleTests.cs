using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

public sealed class FunctionHandleTests
{
    [Fact]
    public void A_missing_function_gives_no_handle_and_logs_the_miss_when_asked()
    {
        using var lua = new LuaState();
        lua.Run("Game = { value = 1 }");
        using var log = new LogCapture(quiet: true);
        Assert.Null(lua.GetFunction("Nope"));
        Assert.Null(lua.GetFunction("Game.Nope"));
        Assert.Null(lua.GetFunction("Game.value"));
        Assert.Null(lua.GetFunction("Missing.Deeper.Name"));
        Assert.Equal(4, log.Warnings.Count());
        Assert.Contains("Game.Nope", log.Warnings.ElementAt(1));
        Assert.Null(lua.GetFunction("Nope", logMiss: false));
        Assert.False(lua.TryGetFunction("Nope", out _));
        Assert.Equal(4, log.Warnings.Count());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_present_function_is_found_by_global_or_dotted_name()
    {
        using var lua = new LuaState();
        lua.Run("""
            function Main() main_called = true end
            Game = { Sub = {} }
            function Game.OnApplicationPause(paused) Game.paused = paused end
            function Game.Sub.Twice(x) return x * 2 end
            -- lookups go through metatables, as the runtime's indexing does
            Derived = setmetatable({}, { __index = Game })
            """);
        lua.GetFunction("Main")!.Call();
        Assert.True(lua.GetGlobal<bool>("main_called"));
        lua.GetFunction("Game.OnApplicationPause")!.Call(true);
        Assert.True(lua.GetGlobal<bool>("Game.paused"));
        Assert.Equal(42, lua.GetFunction("Game.Sub.Twice")!.Invoke<int, int>(21));
        Assert.NotNull(lua.GetFunction("Derived.OnApplicationPause"));
    }

    [Fact]
    public void Typed_arguments_and_results_cross_both_ways()
    {
        using var lua = new LuaState();
        lua.Run("""
            function describe(a, b, c, d) return type(a) .. "," .. type(b) .. "," .. type(c) .. "," .. type(d) end
            function add(a, b) return a + b end
            function concat(a, b) return a .. b end
            function negate(b) return not b end
            function first(t) return t[1] end
            function keep(o) kept = o return o end
            function many() return 1, "two", true, nil, { 5 } end
            """);
        Assert.Equal("number,string,boolean,nil", lua.GetFunction("describe")!.Invoke<int, string, bool, object?, string>(1, "s", true, null));
        Assert.Equal(3.5, lua.GetFunction("add")!.Invoke<double, double, double>(1.25, 2.25));
        Assert.Equal(7L, lua.GetFunction("add")!.Invoke<long, int, long>(3, 4));
        Assert.Equal("héllo wörld", lua.GetFunction("concat")!.Invoke<string, string, string>("héllo ", "wörld"));
        Assert.False(lua.GetFunction("negate")!.Invoke<bool, bool>(true));

        using var table = lua.NewTable()!;
        table.Set(1, "first");
        table.Set("name", 12);
        Assert.Equal("first", lua.GetFunction("first")!.Invoke<LuaTable, string>(table));
        Assert.Equal(12, table.Get<int>("name"));
        Assert.Equal(1, table.Length);

        var bag = new Bag();
        Assert.Same(bag, lua.GetFunction("keep")!.Invoke<Bag, Bag>(bag));

        var all = lua.GetFunction("many")!.CallAll();
        Assert.Equal(5, all.Length);
        Assert.Equal(1.0, all[0]);
        Assert.Equal("two", all[1]);
        Assert.Equal(true, all[2]);
        Assert.Null(all[3]);
        Assert.Equal(5.0, Assert.IsType<LuaTable>(all[4]).Get<double>(1));
        Assert.Equal(3.0, lua.GetFunction("add")!.CallAll(1, 2.0).Single());
    }

    [Fact]
    public void A_released_handle_does_nothing()
    {
        using var lua = new LuaState();
        lua.Run("count = 0 function bump() count = count + 1 return count end");
        var bump = lua.GetFunction("bump")!;
        Assert.Equal(1, bump.Invoke<int>());
        bump.Release();
        Assert.False(bump.IsAlive);
        Assert.Equal(0, bump.Invoke<int>());
        bump.Call();
        Assert.Empty(bump.CallAll());
        bump.Dispose();
        Assert.Equal(1, lua.GetGlobal<int>("count"));
    }

    [Fact]
    public void An_error_in_the_called_function_is_logged_and_the_default_returned()
    {
        using var lua = new LuaState();
        lua.Run("function fails(x)\n  error('bad ' .. x)\nend\nfunction text() return 'not a number' end", "@calls.lua");
        using var log = new LogCapture(quiet: true);
        Assert.Equal(0, lua.GetFunction("fails")!.Invoke<string, int>("input"));
        Assert.Contains("calls.lua:2: bad input", Assert.Single(log.Errors));
        Assert.Contains("stack traceback", log.Errors.Single());
        Assert.Equal(0, lua.GetFunction("text")!.Invoke<int>());
        Assert.Contains("where Int32 was expected", log.Errors.Last());
        Assert.Equal(2.0, lua.Eval<double>("1 + 1"));
    }

    [Fact]
    public void A_host_callback_can_call_back_into_lua_also_from_a_coroutine()
    {
        using var lua = new LuaState();
        LuaFunction? handler = null;
        lua.RegisterStaticType("Host")
            .Static("Keep", (LuaFunction f) => { handler = f; })
            .Static("Fire", (int n) => handler!.Invoke<int, int>(n) + 1)
            .Static("FireBroken", () => handler!.Invoke<int, int>(0));
        lua.Run("Host.Keep(function(n) return n * 10 end)");
        Assert.Equal(31, lua.Eval<int>("Host.Fire(3)"));
        Assert.Equal(51, lua.Eval<int>("select(2, coroutine.resume(coroutine.create(function() return Host.Fire(5) end)))"));

        using var log = new LogCapture(quiet: true);
        lua.Run("Host.Keep(function(n)\n error('inner failure')\n end)");
        Assert.Equal(7, lua.Eval<int>("Host.FireBroken() + 7"));
        Assert.Contains("inner failure", Assert.Single(log.Errors));
        Assert.Contains("stack traceback", log.Errors.Single());
    }

    [Fact]
    public void Globals_can_be_set_and_read()
    {
        using var lua = new LuaState();
        lua.SetGlobal("answer", 42);
        lua.SetGlobal("name", "pesk");
        lua.SetGlobal<object?>("nothing", null);
        Assert.Equal(42, lua.Eval<int>("answer"));
        Assert.Equal("pesk", lua.GetGlobal<string>("name"));
        Assert.True(lua.Eval<bool>("nothing == nil"));
        Assert.Null(lua.GetTable("name"));
        lua.Run("T = { x = 1 }");
        Assert.Equal(1, lua.GetTable("T")!.Get<int>("x"));
    }

    [Fact]
    public void Calls_and_table_access_from_another_thread_are_refused_and_logged()
    {
        using var lua = new LuaState();
        lua.Run("count = 0 function bump() count = count + 1 return count end t = {}");
        using var bump = lua.GetFunction("bump")!;
        using var table = lua.GetTable("t")!;
        using var log = new LogCapture(quiet: true);
        var results = new List<object>();
        var stranger = new Thread(() =>
        {
            bump.Call();
            results.Add(bump.Invoke<int>());
            lua.SetGlobal("stranger", 1);
            results.Add(lua.DoString("count = 100"));
        });
        stranger.Start();
        stranger.Join();
        Assert.Equal([0, false], results);
        Assert.Equal(0, lua.GetGlobal<int>("count"));
        Assert.Equal(0, lua.GetGlobal<int>("stranger"));
        Assert.Equal(4, log.Errors.Count(e => e.Contains("was used from thread")));
        Assert.Equal(1, bump.Invoke<int>());
    }
}
