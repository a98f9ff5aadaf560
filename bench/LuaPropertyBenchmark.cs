using Pesk.Lua;

namespace Pesk.Bench;

/// <summary>
/// A script reading a registered instance property (<c>o.X</c>) in a loop, against the same read
/// done the raw way through the LuaJIT C API: a bare lua_CFunction that takes the object's cdata,
/// finds the object by the slot in it and pushes the property. The rate of a bare two-number
/// lua_CFunction (the cost of crossing into managed code at all) is printed beside them.
/// </summary>
public sealed unsafe class LuaPropertyBenchmark : IBenchmark
{
    private const int Calls = 2_000_000;

    public string Name => "lua.property";

    public void Run(BenchReport report)
    {
        using var lua = new LuaState();
        lua.RegisterType<BenchObject>("BenchObject").Property("X", o => o.X, (o, v) => o.X = v);
        var target = new BenchObject();
        RawLua.Objects = [target];
        RawLua.Register(lua.Handle, "RawBench", "GetX", &RawLua.GetX);
        RawLua.Register(lua.Handle, "RawBench", "Add", &RawLua.Add);
        lua.SetGlobal("obj", target);
        lua.DoString("""
            local ffi = require("ffi")
            rawobj = ffi.new("struct { int32_t slot; }", 0)
            function ours(n) local o, s = obj, 0 for i = 1, n do s = s + o.X end return s end
            function rawget_(n) local o, get, s = rawobj, RawBench.GetX, 0 for i = 1, n do s = s + get(o) end return s end
            function rawcallback(n) local s = 0 for i = 1, n do s = s + RawBench.Add(i, 1) end return s end
            """);
        using var ours = lua.GetFunction("ours")!;
        using var rawGetter = lua.GetFunction("rawget_")!;
        using var rawCallback = lua.GetFunction("rawcallback")!;
        if (ours.Invoke<int, double>(Calls) != Calls * 1.5 || rawGetter.Invoke<int, double>(Calls) != Calls * 1.5)
            throw new InvalidOperationException("wrong sum");

        var best = Measure.BestNanosecondsInterleaved([
            () => rawCallback.Invoke<int, double>(Calls),
            () => rawGetter.Invoke<int, double>(Calls),
            () => ours.Invoke<int, double>(Calls)]);
        var (callbackNs, getterNs, oursNs) = (best[0], best[1], best[2]);
        var bytes = Measure.AllocatedBytes(() => ours.Invoke<int, double>(Calls));
        report.Figure("raw_callback", Calls / callbackNs * 1e3, "M calls/s");
        report.Figure("raw_getter", Calls / getterNs * 1e3, "M calls/s");
        report.Figure("ours", Calls / oursNs * 1e3, "M reads/s");
        report.Figure("alloc", (double)bytes / Calls, "bytes/read");
        report.Ratio(getterNs / oursNs, 0.8);
    }
}
