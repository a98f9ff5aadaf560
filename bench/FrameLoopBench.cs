using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Bench;

/// <summary>One frame with 10,000 behaviours whose per-frame call does nothing, against a plain loop of virtual calls.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    private const int Count = 10_000;

    public string Name => "frameloop";

    public class Nop : Behaviour
    {
        protected override void Update()
        {
        }

        public void Call() => Update();
    }

    // A second override keeps the call site polymorphic, as it is in the frame loop.
    public sealed class Nop2 : Nop
    {
        protected override void Update()
        {
        }
    }

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var rt = new Runtime(new HeadlessBackend());
        var behaviours = new Nop[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = rt.CreateObject("b" + i);
            behaviours[i] = i % 2 == 0 ? o.AddComponent<Nop>() : o.AddComponent<Nop2>();
        }
        rt.Tick(0.016);

        const int frames = 200;
        var engineNs = Measure.BestNanoseconds(() =>
        {
            for (var f = 0; f < frames; f++)
                rt.Tick(0.016);
        }) / frames;
        var plainNs = Measure.BestNanoseconds(() =>
        {
            for (var f = 0; f < frames; f++)
            {
                var arr = behaviours;
                for (var i = 0; i < arr.Length; i++)
                    arr[i].Call();
            }
        }) / frames;
        var allocated = Measure.AllocatedBytes(() => rt.Tick(0.016));

        report.Figure("engine_per_behaviour", engineNs / Count, "ns");
        report.Figure("plain_per_behaviour", plainNs / Count, "ns");
        report.Figure("engine_frame", engineNs / 1000, "us");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Ratio(plainNs / engineNs, 0.5);
    }
}
