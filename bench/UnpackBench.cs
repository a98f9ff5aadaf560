using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// Unpacking 200 archives of about 1 MiB with <see cref="DecompressTask"/>, against unzip over the
/// same archives through xargs with as many processes as the task's worker cap. The update's own
/// path, into a stage with every file written out to the disk before the switch, is timed too.
/// </summary>
public sealed class UnpackBench : IBenchmark
{
    private const int Count = 200;
    private const double Target = 0.7;

    public string Name => "unpack";

    public void Run(BenchReport report)
    {
        if (!UpdateArchiveSet.HasTool("unzip") || !UpdateArchiveSet.HasTool("xargs"))
            throw new InvalidOperationException("unzip and xargs are needed for the reference");
        EngineLog.ConsoleOutput = false;
        ThreadManager.Init();
        var cap = ThreadManager.MaxWorkerThreads;
        using var set = UpdateArchiveSet.Create(Count);
        var oursOut = Path.Combine(set.Root, "ours");
        var refOut = Path.Combine(set.Root, "unzip");
        Directory.CreateDirectory(oursOut);
        Directory.CreateDirectory(refOut);
        foreach (var e in set.Entries)
            e.savePath = oursOut;

        string? error = null;
        var (ours, reference) = set.BestAlternating(
            () =>
            {
                var task = new DecompressTask(set.Entries);
                set.Run(task);
                error ??= task.error;
            },
            () => set.Shell($"find . -name '*.zip' -print0 | xargs -0 -P {cap} -n 1 unzip -o -q -d '{refOut}'"));
        if (error is not null)
            throw new InvalidOperationException("unpacking failed:" + error);
        if (Directory.GetFiles(oursOut).Length != Count || Directory.GetFiles(refOut).Length != Count)
            throw new InvalidOperationException("an output folder lacks files");

        // The start-up update's path: into a stage, each file flushed to the disk (unzip flushes nothing).
        var staged = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var stage = ContentStage.Begin(oursOut);
            set.Shell("sync");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var task = new DecompressTask(set.Entries) { Stage = stage };
            set.Run(task);
            staged = Math.Min(staged, clock.Elapsed.TotalNanoseconds);
            error ??= task.error;
            stage.Discard();
        }
        if (error is not null)
            throw new InvalidOperationException("unpacking into a stage failed:" + error);

        var packed = set.ArchiveBytes / 1048576.0;
        var unpacked = set.ContentBytes / 1048576.0;
        report.Figure("archives", Count, "files");
        report.Figure("archive_size", packed, "MiB");
        report.Figure("unpacked_size", unpacked, "MiB");
        report.Figure("workers", cap, "threads");
        report.Figure("ours.time", ours / 1e6, "ms");
        report.Figure("ours.throughput", unpacked / (ours / 1e9), "MiB/s");
        report.Figure("staged.time", staged / 1e6, "ms");
        report.Figure("staged.throughput", unpacked / (staged / 1e9), "MiB/s");
        report.Figure("unzip.time", reference / 1e6, "ms");
        report.Figure("unzip.throughput", unpacked / (reference / 1e9), "MiB/s");
        // The ratio is the update's own path, flushed as it is, against unzip, which flushes nothing.
        report.Ratio(reference / staged, Target);
    }
}
