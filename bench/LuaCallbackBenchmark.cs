using Pesk.Lua;

namespace Pesk.Bench;

/// <summary>A script calling a registered static host method with two numbers, against a raw lua_CFunction.</summary>
public sealed unsafe class LuaCallbackBenchmark : IBenchmark
{
    private const int Calls = 2_000_000;

    public string Name => "lua.callback";

    public void Run(BenchReport report)
    {
        using var lua = new LuaState();
        lua.RegisterStaticType("Bench").Static("Add", (double a, double b) => a + b);
        RawLua.Register(lua.Handle, "RawBench", "Add", &RawLua.Add);
        lua.DoString("""
            function ours(n) local s = 0 for i = 1, n do s = s + Bench.Add(i, 1) end return s end
            function raw(n) local s = 0 for i = 1, n do s = s + RawBench.Add(i, 1) end return s end
            """);
        using var ours = lua.GetFunction("ours")!;
        using var raw = lua.GetFunction("raw")!;
        var expected = (double)Calls * (Calls + 1) / 2 + Calls;
        if (ours.Invoke<int, double>(Calls) != expected || raw.Invoke<int, double>(Calls) != expected)
            throw new InvalidOperationException("wrong sum");

        var best = Measure.BestNanosecondsInterleaved([() => raw.Invoke<int, double>(Calls), () => ours.Invoke<int, double>(Calls)]);
        var (rawNs, oursNs) = (best[0], best[1]);
        var bytes = Measure.AllocatedBytes(() => ours.Invoke<int, double>(Calls));
        report.Figure("raw", Calls / rawNs * 1e3, "M calls/s");
        report.Figure("ours", Calls / oursNs * 1e3, "M calls/s");
        report.Figure("alloc", (double)bytes / Calls, "bytes/call");
        report.Ratio(rawNs / oursNs, 0.5);
    }
}
