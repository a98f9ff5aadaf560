using System.Diagnostics;

namespace Pesk.Bench;

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Best time per run in nanoseconds over several rounds, after a warm-up.</summary>
    public static double BestNanoseconds(Action run, int rounds = 7, int warmup = 2)
    {
        for (var i = 0; i < warmup; i++)
            run();
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds);
        }
        return best;
    }

    /// <summary>Managed bytes allocated on this thread while <paramref name="run"/> runs.</summary>
    public static long AllocatedBytes(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
