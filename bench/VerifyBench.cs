using System.Security.Cryptography;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// Verifying 200 archives of about 1 MiB with <see cref="VerifyCompressFilesTask"/>, against the
/// same files hashed in this process with <see cref="MD5"/> and compared, in parallel on as many
/// workers as the task's cap.
/// </summary>
public sealed class VerifyBench : IBenchmark
{
    private const int Count = 200;
    private const double Target = 0.8;

    public string Name => "verify";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        ThreadManager.Init();
        var workers = ThreadManager.MaxWorkerThreads;
        using var set = UpdateArchiveSet.Create(Count);

        var failed = false;
        var mismatches = 0;
        var (ours, reference) = set.BestAlternating(
            () =>
            {
                var task = new VerifyCompressFilesTask(set.Entries);
                set.Run(task);
                failed |= !task.verify;
            },
            () => Parallel.ForEach(set.Entries, new ParallelOptions { MaxDegreeOfParallelism = workers }, e =>
            {
                using var file = File.OpenRead(e.filePath);
                var hex = Convert.ToHexStringLower(MD5.HashData(file));
                if (hex != e.md5)
                    Interlocked.Increment(ref mismatches);
            }));
        if (failed || mismatches > 0)
            throw new InvalidOperationException("verification failed on intact archives");

        var mib = set.ArchiveBytes / 1048576.0;
        report.Figure("archives", Count, "files");
        report.Figure("archive_size", mib, "MiB");
        report.Figure("workers", workers, "threads");
        report.Figure("ours.time", ours / 1e6, "ms");
        report.Figure("ours.throughput", mib / (ours / 1e9), "MiB/s");
        report.Figure("md5.time", reference / 1e6, "ms");
        report.Figure("md5.throughput", mib / (reference / 1e9), "MiB/s");
        report.Ratio(reference / ours, Target);
    }
}
