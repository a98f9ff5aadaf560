using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;
using Pesk.Testing.Http;

namespace Pesk.Bench;

/// <summary>
/// Downloading about 200 archives (4 KiB to 1 MiB, about 100 MiB) from an integration file
/// served on 127.0.0.1 with <see cref="HotResDownloader"/>, frames back to back, against plain
/// HttpClient GETs of the same byte ranges, 10 at a time, each file written to a folder. Also
/// prints the most bytes of range bodies the download held at once (in flight and waiting to be
/// written), against the size of the update.
/// </summary>
public sealed class DownloadBench : IBenchmark
{
    private const int Count = 200;
    private const int Concurrent = 10;
    private const int MergeLimit = 524288;
    private const double Target = 0.7;

    public string Name => "download";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        AppConst.Environment = "PROD";
        using var folder = new TempFolder("pesk-bench-download-");
        var root = folder.Root;
        try
        {
            var (integration, entries) = MakeRelease();
            using var server = new TestHttpServer(r => TestResponse.Ranged(r, integration));
            var url = server.BaseUrl + "/res";
            var runs = Runs(entries);
            using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, MaxConnectionsPerServer = 32 });

            var round = 0;
            var failed = false;
            long peakHeld = 0;
            bool Run(string folder, double frameSeconds = 0)
            {
                var (ok, peak) = Ours(url, entries, folder, frameSeconds);
                peakHeld = Math.Max(peakHeld, peak);
                return ok;
            }
            var (ours, reference) = BestAlternating(
                () => failed |= !Run(Path.Combine(root, "ours" + round++)),
                () => Reference(client, url, runs, Path.Combine(root, "ref" + round++)));
            Check(entries, Directory.GetDirectories(root, "ours*")[0]);
            // For scale: the same download in a game's frame loop at 30 frames per second.
            var paced = Stopwatch.StartNew();
            failed |= !Run(Path.Combine(root, "paced"), 1.0 / 30);
            var pacedNs = paced.Elapsed.TotalNanoseconds;
            if (failed)
                throw new InvalidOperationException("the download failed");

            var mib = entries.Sum(e => e.size) / 1048576.0;
            report.Figure("files", entries.Count, "files");
            report.Figure("size", mib, "MiB");
            report.Figure("ranges", runs.Count, "requests");
            report.Figure("ours.time", ours / 1e6, "ms");
            report.Figure("ours.throughput", mib / (ours / 1e9), "MiB/s");
            report.Figure("ours_30fps.time", pacedNs / 1e6, "ms");
            report.Figure("ours_30fps.throughput", mib / (pacedNs / 1e9), "MiB/s");
            report.Figure("httpclient.time", reference / 1e6, "ms");
            report.Figure("httpclient.throughput", mib / (reference / 1e9), "MiB/s");
            report.Figure("peak_held", peakHeld / 1048576.0, "MiB");
            report.Figure("peak_held_share", 100.0 * peakHeld / entries.Sum(e => e.size), "% of the update");
            report.Ratio(reference / ours, Target);
        }
        finally
        {
            AppConst.ResetToDefaults();
        }
    }

    private static (byte[] Integration, List<FileEntity> Entries) MakeRelease()
    {
        var random = new Random(20261223);
        var sizes = Enumerable.Range(0, Count).Select(_ => random.Next(4096, 1048577)).ToArray();
        var integration = new byte[sizes.Sum(s => (long)s)];
        random.NextBytes(integration);
        var entries = new List<FileEntity>();
        long pos = 0;
        for (var i = 0; i < Count; i++)
        {
            entries.Add(new FileEntity
            {
                fileName = $"arts/room{i % 7}/archive{i}.zip",
                size = sizes[i],
                md5 = Convert.ToHexStringLower(MD5.HashData(integration.AsSpan((int)pos, sizes[i]))),
                startPos = (uint)pos,
                endPos = (uint)(pos + sizes[i] - 1),
            });
            pos += sizes[i];
        }
        return (integration, entries);
    }

    /// <summary>Frames back to back, or one every <paramref name="frameSeconds"/>.</summary>
    private static (bool Success, long PeakHeld) Ours(string url, List<FileEntity> entries, string folder, double frameSeconds = 0)
    {
        Downloader.MaxMergeCount = MergeLimit;
        var runtime = new Runtime();
        try
        {
            var downloader = HotResDownloader.Get(runtime.CreateObject(HotResDownloader.ObjectName));
            downloader.SetDownloadFiles(entries, url, folder);
            downloader.SetConcurrentCount(Concurrent);
            downloader.StartWithCB(null);
            var clock = Stopwatch.StartNew();
            var frames = 0L;
            while (!downloader.IsDone)
            {
                runtime.Tick(frameSeconds);
                if (frameSeconds <= 0)
                {
                    Thread.Yield();
                    continue;
                }
                var wait = ++frames * frameSeconds - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            return (downloader.IsSuccess, downloader.PeakHeldBytes);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static void Reference(HttpClient client, string url, List<List<FileEntity>> runs, string folder)
    {
        using var gate = new SemaphoreSlim(Concurrent);
        var tasks = runs.Select(async run =>
        {
            await gate.WaitAsync();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url + "/" + HotResDownloader.IntegrationFileName);
                request.Headers.Range = new RangeHeaderValue(run[0].startPos, run[^1].endPos);
                using var response = await client.SendAsync(request);
                var body = await response.Content.ReadAsByteArrayAsync();
                var offset = 0;
                foreach (var e in run)
                {
                    var path = Path.Combine(folder, e.fileName);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
                    await file.WriteAsync(body.AsMemory(offset, (int)e.size));
                    offset += (int)e.size;
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        Task.WaitAll(tasks);
    }

    /// <summary>The runs the downloader makes: adjacent files until the run reaches the merge limit; big files alone.</summary>
    private static List<List<FileEntity>> Runs(List<FileEntity> entries)
    {
        var runs = new List<List<FileEntity>>();
        List<FileEntity>? current = null;
        long sum = 0;
        foreach (var e in entries)
        {
            if (current is null || sum >= MergeLimit || e.size >= MergeLimit)
            {
                current = new List<FileEntity>();
                runs.Add(current);
                sum = 0;
            }
            current.Add(e);
            sum += e.size;
        }
        return runs;
    }

    private static void Check(List<FileEntity> entries, string folder)
    {
        foreach (var e in entries)
        {
            if (Util.md5file(Path.Combine(folder, e.fileName)) != e.md5)
                throw new InvalidOperationException("wrong bytes in " + e.fileName);
        }
    }

    private static (double First, double Second) BestAlternating(Action first, Action second, int rounds = 5)
    {
        first();
        second();
        double a = double.MaxValue, b = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            a = Math.Min(a, Timed(first));
            b = Math.Min(b, Timed(second));
        }
        return (a, b);
    }

    private static double Timed(Action run)
    {
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalNanoseconds;
    }
}
