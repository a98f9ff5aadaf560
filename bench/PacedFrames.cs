using System.Diagnostics;

namespace Pesk.Bench;

/// <summary>
/// The game's frame loop at 30 frames per second: a frame of <see cref="UiFrameScene"/> (a UI
/// screen, sprites, the pointer moving over them) every 1/30 s of the wall clock, sleeping in
/// between, until a condition holds at the end of a frame. Keeps the longest gap between the
/// starts of two frames and the longest frame, and the process's peak memory.
/// </summary>
public sealed class PacedFrames
{
    public const double FrameSeconds = 1.0 / 30;

    private readonly UiFrameScene _scene;

    public PacedFrames(UiFrameScene scene) => _scene = scene;

    /// <summary>Longest time from one frame's start to the next one's, over every run so far.</summary>
    public double WorstGapMs { get; private set; }

    /// <summary>Longest time a frame itself took, over every run so far.</summary>
    public double WorstFrameMs { get; private set; }

    /// <summary>Forgets the longest frames so far (after a warm-up).</summary>
    public void ResetWorst() => WorstGapMs = WorstFrameMs = 0;

    /// <summary>Runs frames until <paramref name="done"/> holds after one; the seconds from the call to that frame's end.</summary>
    public double RunUntil(Func<bool> done, double limitSeconds = 600)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        var lastStart = 0.0;
        while (true)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            if (frames > 0)
                WorstGapMs = Math.Max(WorstGapMs, start - lastStart);
            lastStart = start;
            _scene.Tick(FrameSeconds);
            var end = clock.Elapsed.TotalMilliseconds;
            WorstFrameMs = Math.Max(WorstFrameMs, end - start);
            frames++;
            if (done())
                return clock.Elapsed.TotalSeconds;
            if (clock.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException($"still running after {limitSeconds} s");
            var wait = frames * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
