using Pesk.Host.Net;
using Pesk.Testing.Net;

namespace Pesk.Bench;

/// <summary>
/// Four seconds of the smallest frames from the test game server, as fast as the connection takes
/// them, into the network manager's per-frame pump and the script handler, with frames at 30 a
/// second: the longest frame (the pump's budget keeps it bounded) and the live heap before the
/// flood and after it was handled (the queues give their memory back). Two floods run on fresh
/// connections; the first one's figures include the process warming up (code paths used for the
/// first time), the targets are the second's.
/// </summary>
public sealed class FloodBench : IBenchmark
{
    private const double LongestFrameTargetMs = 100;
    private const double HeapRatioTarget = 1.1;

    public string Name => "flood";

    public void Run(BenchReport report)
    {
        var console = Pesk.Engine.Logging.EngineLog.ConsoleOutput;
        Pesk.Engine.Logging.EngineLog.ConsoleOutput = false;
        try
        {
            using var server = new TestGameServer();
            using var host = new ScriptHost();
            var first = host.Flood(server, TimeSpan.FromSeconds(4), 1);
            var outcome = host.Flood(server, TimeSpan.FromSeconds(4), 1);
            report.Figure("first.heap_before", first.HeapBefore / 1048576.0, "MiB");
            report.Figure("first.heap_after", first.HeapAfter / 1048576.0, "MiB");
            report.Figure("first.longest_frame", first.LongestFrameMs, "ms");
            report.Figure("messages", outcome.Messages, "msg");
            report.Figure("frames", outcome.Frames, "frames");
            report.Figure("drain_budget", NetworkManager.DrainBudget.TotalMilliseconds, "ms");
            report.Figure("mean_frame", outcome.MeanFrameMs, "ms");
            report.Target("longest_frame_ms", outcome.LongestFrameMs, LongestFrameTargetMs);
            report.Figure("heap_before", outcome.HeapBefore / 1048576.0, "MiB");
            report.Figure("heap_after", outcome.HeapAfter / 1048576.0, "MiB");
            report.Target("heap_after_over_before", (double)outcome.HeapAfter / outcome.HeapBefore, HeapRatioTarget);
            report.Ratio(LongestFrameTargetMs / outcome.LongestFrameMs, 1);
        }
        finally
        {
            Pesk.Engine.Logging.EngineLog.ConsoleOutput = console;
        }
    }
}
