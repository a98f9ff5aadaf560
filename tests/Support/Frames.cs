using System.Collections;
using Pesk.Engine.Core;

namespace Pesk.Testing;

/// <summary>Drives a runtime frame by frame until a condition holds (a hang guard, not a timing check).</summary>
public static class Frames
{
    /// <summary>
    /// Ticks frames of <paramref name="step"/> seconds until <paramref name="done"/> holds, sleeping
    /// <paramref name="pauseMs"/> between them (0: yields instead); returns the frames ticked.
    /// </summary>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="guardSeconds"/> of wall-clock time.</exception>
    public static int TickUntil(Runtime runtime, Func<bool> done, double guardSeconds = 30, double step = 1.0 / 60, int pauseMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(guardSeconds);
        var frames = 0;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"condition not reached in {guardSeconds} s");
            runtime.Tick(step);
            frames++;
            if (pauseMs > 0)
                Thread.Sleep(pauseMs);
            else
                Thread.Yield();
        }
        return frames;
    }

    /// <summary>Starts <paramref name="routine"/> and ticks frames of 1/30 s until it ends; returns the frames ticked.</summary>
    public static int RunRoutine(Runtime runtime, IEnumerator routine, double guardSeconds = 30)
    {
        var running = runtime.StartRoutine(null, routine);
        return TickUntil(runtime, () => running.IsDone, guardSeconds, 1.0 / 30, pauseMs: 0);
    }

    /// <summary>Waits without a runtime (completions arrive on the transfer's thread).</summary>
    public static void WaitUntil(Func<bool> done, double guardSeconds = 30)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(guardSeconds)))
            throw new TimeoutException($"condition not reached in {guardSeconds} s");
    }
}
