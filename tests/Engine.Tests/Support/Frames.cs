using Pesk.Engine.Core;

namespace Pesk.Engine.Tests.Support;

/// <summary>Drives a runtime frame by frame until a condition holds (a hang guard, not a timing check).</summary>
public static class Frames
{
    public static void TickUntil(Runtime runtime, Func<bool> done, double guardSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(guardSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not reached");
            runtime.Tick(1.0 / 60);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits without a runtime (completions arrive on the transfer's thread).</summary>
    public static void WaitUntil(Func<bool> done, double guardSeconds = 30)
    {
        if (!SpinWait.SpinUntil(done, TimeSpan.FromSeconds(guardSeconds)))
            throw new TimeoutException("condition not reached");
    }
}
