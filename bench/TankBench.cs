using System.Diagnostics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Logging;

namespace Pesk.Bench;

/// <summary>
/// The sample game's tank, headless, crowded through its own script with N fish: the frame as the
/// game runs it (scripts, fish components, path followers, triggers, the window's draw list) and
/// its managed bytes, against <see cref="TankReference"/>, the same fish on the same paths with the
/// same triggers and draw list in plain C#. Frames are paced as the game paces them: one tick of
/// 1/60 s after another. The ratio is the one at 1,600 fish. Where a display exists, the window's
/// figures follow (<see cref="TankWindow"/>), from a process of their own.
/// </summary>
public sealed class TankBench : IBenchmark
{
    private const double Frame = 1.0 / 60;
    private const int RatioFish = 1600;
    private const int FramesPerRound = 8;
    private const int Rounds = 7;

    public string Name => "tank";

    /// <summary>The crowds measured; <c>--fish N[,N...]</c> on the command line sets them.</summary>
    public static int[] Crowds { get; set; } = [200, 1600, 5000];

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        if (WindowOnly)
        {
            if (!TankWindow.Run(report, RatioFish, Frame, out var why))
                Console.WriteLine($"tank.window: no window ({why}), not measured");
            return;
        }
        Headless(report);
        if (!TankWindow.HasDisplay)
        {
            Console.WriteLine("tank.window: no display, not measured");
            return;
        }
        // The window's game in a process of its own: the host starts once a process, and the
        // window's figures do not inherit the headless rounds' heap.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(TankBench).Assembly.Location);
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add(WindowOption);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the window's run exited with {child.ExitCode}");
    }

    /// <summary>The option that runs only the window's figures (the process the benchmark starts for them).</summary>
    public const string WindowOption = "--tank-window";

    public static bool WindowOnly { get; set; }

    private static void Headless(BenchReport report)
    {
        using var game = new TankGame(Frame);
        // Warm-up on a small crowd, with pauses in which the JIT can promote what ran.
        game.Enter(200);
        for (var pass = 0; pass < 3; pass++)
        {
            for (var f = 0; f < 100; f++)
                game.Tick();
            Thread.Sleep(200);
        }
        game.Leave();

        var ratio = double.NaN;
        long worstBytes = 0;
        foreach (var n in Crowds)
        {
            game.Enter(n);
            for (var f = 0; f < 20; f++)
                game.Tick();
            using var reference = new TankReference(game.Runtime, Frame);
            for (var f = 0; f < 20; f++)
                reference.Tick();

            var best = Measure.BestNanosecondsInterleaved(
            [
                () => { for (var f = 0; f < FramesPerRound; f++) game.Tick(); },
                () => { for (var f = 0; f < FramesPerRound; f++) reference.Tick(); },
            ], Rounds, warmup: 1);
            var ours = best[0] / FramesPerRound;
            var plain = best[1] / FramesPerRound;

            var before = GC.GetAllocatedBytesForCurrentThread();
            const int allocFrames = 20;
            for (var f = 0; f < allocFrames; f++)
                game.Tick();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / allocFrames;
            worstBytes = Math.Max(worstBytes, bytes);

            var fish = game.CountFish();
            report.Figure($"{n}.fish", fish, "fish");
            report.Figure($"{n}.reference_fish", reference.FishCount, "fish");
            report.Figure($"{n}.frame", ours / 1e6, "ms");
            report.Figure($"{n}.reference_frame", plain / 1e6, "ms");
            report.Figure($"{n}.per_fish", ours / Math.Max(1, fish) / 1e3, "us");
            report.Figure($"{n}.commands", Commands((HeadlessBackend)game.Backend), "commands");
            report.Figure($"{n}.reference_commands", Commands(reference.Backend), "commands");
            report.Figure($"{n}.alloc_bytes_per_frame", bytes, "bytes");
            if (n == RatioFish)
                ratio = plain / ours;
            game.Leave();
        }
        report.Target("alloc_bytes_per_frame", worstBytes, 0);
        if (!double.IsNaN(ratio))
            report.Ratio(ratio, 0.5);
    }

    private static int Commands(HeadlessBackend backend) =>
        backend.LastDrawList?.Passes.Sum(p => p.Commands.Count) ?? 0;
}
