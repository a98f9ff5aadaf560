using System.IO.Compression;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// Unpacking 200 archives of about 1 MiB with <see cref="DecompressTask"/>, against the same
/// archives extracted in this process with <see cref="ZipFile"/>, in parallel on as many workers as
/// the task's cap.
/// </summary>
public sealed class UnpackBench : IBenchmark
{
    private const int Count = 200;
    private const double Target = 0.8;

    public string Name => "unpack";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        ThreadManager.Init();
        var cap = ThreadManager.MaxWorkerThreads;
        var workers = cap;
        using var set = UpdateArchiveSet.Create(Count);
        var oursOut = Path.Combine(set.Root, "ours");
        var refOut = Path.Combine(set.Root, "zipfile");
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
            () => Parallel.ForEach(set.Entries, new ParallelOptions { MaxDegreeOfParallelism = workers },
                e => ZipFile.ExtractToDirectory(e.filePath, refOut, overwriteFiles: true)));
        if (error is not null)
            throw new InvalidOperationException("unpacking failed:" + error);
        if (Directory.GetFiles(oursOut).Length != Count || Directory.GetFiles(refOut).Length != Count)
            throw new InvalidOperationException("an output folder lacks files");

        var packed = set.ArchiveBytes / 1048576.0;
        var unpacked = set.ContentBytes / 1048576.0;
        report.Figure("archives", Count, "files");
        report.Figure("archive_size", packed, "MiB");
        report.Figure("unpacked_size", unpacked, "MiB");
        report.Figure("workers", workers, "threads");
        report.Figure("ours.time", ours / 1e6, "ms");
        report.Figure("ours.throughput", unpacked / (ours / 1e9), "MiB/s");
        report.Figure("zipfile.time", reference / 1e6, "ms");
        report.Figure("zipfile.throughput", unpacked / (reference / 1e9), "MiB/s");
        report.Ratio(reference / ours, Target);
    }
}
