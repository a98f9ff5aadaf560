using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// Verifying 200 archives of about 1 MiB with <see cref="VerifyCompressFilesTask"/>, against
/// md5sum over the same files through xargs with as many processes as the task's worker cap.
/// </summary>
public sealed class VerifyBench : IBenchmark
{
    private const int Count = 200;
    private const double Target = 0.8;

    public string Name => "verify";

    public void Run(BenchReport report)
    {
        if (!UpdateArchiveSet.HasTool("md5sum") || !UpdateArchiveSet.HasTool("xargs"))
            throw new InvalidOperationException("md5sum and xargs are needed for the reference");
        EngineLog.ConsoleOutput = false;
        ThreadManager.Init();
        var cap = ThreadManager.MaxWorkerThreads;
        using var set = UpdateArchiveSet.Create(Count);
        var perProcess = Math.Max(1, Count / cap);

        var failed = false;
        var (ours, reference) = set.BestAlternating(
            () =>
            {
                var task = new VerifyCompressFilesTask(set.Entries);
                set.Run(task);
                failed |= !task.verify;
            },
            () => set.Shell($"find . -name '*.zip' -print0 | xargs -0 -P {cap} -n {perProcess} md5sum > /dev/null"));
        if (failed)
            throw new InvalidOperationException("verification failed on intact archives");

        var mib = set.ArchiveBytes / 1048576.0;
        report.Figure("archives", Count, "files");
        report.Figure("archive_size", mib, "MiB");
        report.Figure("workers", cap, "threads");
        report.Figure("ours.time", ours / 1e6, "ms");
        report.Figure("ours.throughput", mib / (ours / 1e9), "MiB/s");
        report.Figure("md5sum.time", reference / 1e6, "ms");
        report.Figure("md5sum.throughput", mib / (reference / 1e9), "MiB/s");
        report.Ratio(reference / ours, Target);
    }
}
