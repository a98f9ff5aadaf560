using Pesk.Lua;
using Pesk.Lua.Native;

namespace Pesk.Bench;

/// <summary>Host calling a script function handle with two numbers and one result, against a raw lua_pcall.</summary>
public sealed class LuaCallBenchmark : IBenchmark
{
    private const int Calls = 2_000_000;

    public string Name => "lua.call";

    public void Run(BenchReport report)
    {
        using var lua = new LuaState();
        lua.DoString("function add(a, b) return a + b end");
        using var fn = lua.GetFunction("add")!;
        var L = lua.Handle;
        LuaApi.lua_pushstring(L, "add");
        LuaApi.lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
        var rawRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        double sink = 0;
        void Ours()
        {
            var s = 0.0;
            for (var i = 0; i < Calls; i++)
                s += fn.Invoke<double, double, double>(i, 1.0);
            sink += s;
        }
        void Raw()
        {
            var s = 0.0;
            for (var i = 0; i < Calls; i++)
            {
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, rawRef);
                LuaApi.lua_pushnumber(L, i);
                LuaApi.lua_pushnumber(L, 1.0);
                if (LuaApi.lua_pcall(L, 2, 1, 0) == 0)
                    s += LuaApi.lua_tonumber(L, -1);
                LuaApi.lua_settop(L, -2);
            }
            sink += s;
        }

        var best = Measure.BestNanosecondsInterleaved([Raw, Ours]);
        var (raw, ours) = (best[0], best[1]);
        var bytes = Measure.AllocatedBytes(Ours);
        report.Figure("raw", Calls / raw * 1e3, "M calls/s");
        report.Figure("ours", Calls / ours * 1e3, "M calls/s");
        report.Figure("alloc", (double)bytes / Calls, "bytes/call");
        GC.KeepAlive(sink);
        report.Ratio(raw / ours, 0.7);
    }
}
