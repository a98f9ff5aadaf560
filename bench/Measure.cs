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

    /// <summary>
    /// Best time per run in nanoseconds of each action, the rounds alternating between them so that
    /// a busy moment of the machine hits all alike.
    /// </summary>
    public static double[] BestNanosecondsInterleaved(Action[] runs, int rounds = 9, int warmup = 2)
    {
        for (var i = 0; i < warmup; i++)
        {
            foreach (var run in runs)
                run();
        }
        var best = new double[runs.Length];
        Array.Fill(best, double.MaxValue);
        for (var i = 0; i < rounds; i++)
        {
            for (var k = 0; k < runs.Length; k++)
            {
                var sw = Stopwatch.StartNew();
                runs[k]();
                sw.Stop();
                best[k] = Math.Min(best[k], sw.Elapsed.TotalNanoseconds);
            }
        }
        return best;
    }

    /// <summary>
    /// Runs <paramref name="frame"/> in three bursts, each followed by a pause in which the JIT can
    /// promote what ran: measured code is then the steady state's, not start-up code.
    /// </summary>
    public static void WarmUp(Action frame, int frames = 300)
    {
        for (var pass = 0; pass < 3; pass++)
        {
            for (var f = 0; f < frames / 3; f++)
                frame();
            Thread.Sleep(250);
        }
    }

    /// <summary>Managed bytes allocated on this thread while <paramref name="run"/> runs.</summary>
    public static long AllocatedBytes(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>CPU time of the calling thread, which time spent waiting for a busy machine does not count.</summary>
public static class ThreadClock
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Nanoseconds()
    {
        ClockGetTime(3, out var t); // CLOCK_THREAD_CPUTIME_ID
        return t.Seconds * 1e9 + t.Nanoseconds;
    }
}
