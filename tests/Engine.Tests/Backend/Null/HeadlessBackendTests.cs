using System.Diagnostics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;

namespace Pesk.Engine.Tests.Backend.Null;

public sealed class HeadlessBackendTests
{
    /// <summary>Runs frames the way the executable's loop does; the seconds each frame was given.</summary>
    private static List<double> Loop(HeadlessBackend backend, Runtime rt, int frames)
    {
        var deltas = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var delta = backend.Clock.BeginFrame();
            deltas.Add(delta);
            rt.Tick(delta);
            backend.Clock.EndFrame(rt.TargetFrameRate);
        }
        return deltas;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_frame_loop_the_manual_clock_follows_real_time_and_waits_for_the_frame_rate_unless_fast(bool fast)
    {
        var backend = new HeadlessBackend { Fast = fast };
        var rt = new Runtime(backend) { TargetFrameRate = fast ? 1 : 25 };
        try
        {
            var wall = Stopwatch.StartNew();
            var deltas = Loop(backend, rt, 6);
            var elapsed = wall.Elapsed.TotalSeconds;

            Assert.Equal(0, deltas[0]);
            Assert.Equal(deltas.Sum(), backend.Now, 9);
            Assert.Equal(6, rt.Time.FrameCount);
            if (fast)
            {
                // At one frame a second, any wait would take seconds.
                Assert.True(elapsed < 1, $"fast frames took {elapsed:F3} s");
            }
            else
            {
                // Five whole frames at 25 a second lie between the first frame and the last.
                Assert.True(elapsed >= 5 / 25.0 - 0.005, $"paced frames took {elapsed:F3} s");
                Assert.True(deltas.Skip(1).All(d => d >= 1 / 25.0 - 0.005), string.Join(", ", deltas));
            }
        }
        finally
        {
            rt.Shutdown();
        }
    }
}
