using System.Diagnostics;
using System.Globalization;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// The three download engines against curl and aria2c, all fetching from one nginx started for
/// the run on a free 127.0.0.1 port. Ours run inside the game's frame loop at 30 frames per
/// second (<see cref="PacedFrames"/>: a UI screen with sprites every frame), from the start of the
/// download to the end of the frame that sees it done. Each comparison alternates ours and the
/// reference over several rounds; the ratio is the median of the rounds' reference/ours times
/// (higher is better), with its spread.
/// <list type="bullet">
/// <item>2,000 archives of 4 to 40 KB (about 44 MB): the parallel downloader (ranges of the
/// integration file) and the ranged tasks (file by file) against <c>curl --parallel
/// --parallel-max 10</c> fetching the 2,000 files; the engine web requests (one at a time)
/// against one curl process fetching the same URLs one after another over one connection.
/// aria2c <c>-x 10 -j 10</c> on the same files is printed beside them.</item>
/// <item>One 200 MB archive: each engine against curl followed by md5sum (the engines that check
/// an MD5 while downloading) or curl alone (the engine web requests, which check none); the peak
/// growth of the process's resident memory over each engine's run.</item>
/// <item>The bytes nginx sent for a 20.5 MB module fetched by the ranged tasks, beyond the
/// module's size: what the length probes and headers cost.</item>
/// </list>
/// </summary>
public sealed class DownloadBench : IBenchmark
{
    private const int SmallCount = 2000;
    private const long LargeSize = 200_000_000;
    private const int MergeLimit = 524288;
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("PESK_BENCH_ROUNDS"), out var n) && n > 0 ? n : 5;

    private static readonly long[] ModuleSizes = [5_500_000, 4_200_000, 3_100_000, 2_600_000, 2_000_000, 1_500_000, 900_000, 400_000, 300_000];

    private string _root = "";
    private string _server = "";
    private int _run;
    private PacedFrames _frames = null!;
    private UiFrameScene _scene = null!;

    public string Name => "download";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        AppConst.Environment = "PROD";
        _root = Path.Combine(Path.GetTempPath(), "pesk-bench-download-" + Guid.NewGuid().ToString("N"));
        var www = Path.Combine(_root, "www");
        try
        {
            var random = new Random(20261223);
            var small = DownloadRelease.Write(www, "small", Enumerable.Range(0, SmallCount).Select(_ => (long)random.Next(4_000, 40_001)).ToList(), 1,
                i => $"arts/room{i % 20}/a{i}.zip");
            var large = DownloadRelease.Write(www, "large", [LargeSize], 2, _ => "big.zip");
            var module = DownloadRelease.Write(www, "module", ModuleSizes, 3, i => $"module/m{i}.zip");
            using var nginx = NginxServer.Start(Path.Combine(_root, "nginx"), www);
            _server = nginx.BaseUrl;
            _scene = new UiFrameScene();
            _frames = new PacedFrames(_scene);

            report.Figure("small.files", small.Entries.Count, "files");
            report.Figure("small.size", small.Size / 1e6, "MB");

            // Warm-up of every engine and tool (code, page cache, connections).
            Parallel(small);
            Ranged(small);
            Engine(small);
            CurlParallel(small);
            Aria2(small);
            nginx.TakeLog();
            report.Figure("warmup.worst_frame_ms", _frames.WorstGapMs, "ms (first runs, code still compiling; not counted)");
            _frames.ResetWorst();
            var pausedBefore = GC.GetTotalPauseDuration();
            var gen2Before = GC.CollectionCount(2);

            var parallel = Compare(report, "small.parallel", () => Parallel(small), () => CurlParallel(small), nginx);
            report.Target("small.parallel.ratio", Median(parallel), 0.8);
            var ranged = Compare(report, "small.ranged", () => Ranged(small), () => CurlParallel(small), nginx);
            report.Target("small.ranged.ratio", Median(ranged), 0.5);
            var engine = Compare(report, "small.engine", () => Engine(small), () => CurlSequential(small), nginx);
            report.Target("small.engine.ratio", Median(engine), 0.8);
            var aria = Times(() => Aria2(small));
            report.Figure("small.aria2c.time", Median(aria) * 1e3, "ms (aria2c -x 10 -j 10, the 2,000 files)");
            nginx.TakeLog();

            report.Figure("large.size", large.Size / 1e6, "MB");
            var growth = new Dictionary<string, double>();
            var largeRatios = new Dictionary<string, double>
            {
                ["parallel"] = Median(Compare(report, "large.parallel", () => Measured(growth, "parallel", () => Parallel(large)), () => CurlThenMd5(large), nginx)),
                ["ranged"] = Median(Compare(report, "large.ranged", () => Measured(growth, "ranged", () => Ranged(large)), () => CurlThenMd5(large), nginx)),
                ["engine"] = Median(Compare(report, "large.engine", () => Measured(growth, "engine", () => Engine(large)), () => Curl(large), nginx)),
            };
            foreach (var (engineName, ratio) in largeRatios)
                report.Figure($"large.{engineName}.ratio", ratio, "(median)");
            var ariaLarge = Times(() => Aria2(large, md5: true));
            report.Figure("large.aria2c_md5sum.time", Median(ariaLarge) * 1e3, "ms (aria2c -x 10 -j 10, then md5sum)");
            report.Target("large.ratio", largeRatios.Values.Min(), 0.8);
            foreach (var (engineName, mb) in growth)
                report.Figure($"large.{engineName}.rss_growth", mb, "MB");
            report.Target("large.rss_growth_mb", growth.Values.Max(), 64);
            nginx.TakeLog();

            Ranged(module);
            var sent = nginx.TakeLog().Where(l => l.Uri.StartsWith($"/{DownloadRelease.Folder}/module/", StringComparison.Ordinal)).ToList();
            report.Figure("ranged.module_size", module.Size / 1e6, "MB");
            report.Figure("ranged.requests", sent.Count, "requests");
            report.Target("ranged.overhead_bytes", sent.Sum(l => l.BytesSent) - module.Size, 65536);

            report.Figure("gc.pause_total", (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds, "ms (every run after the warm-up)");
            report.Figure("gc.gen2", GC.CollectionCount(2) - gen2Before, "collections (forced ones before each memory figure included)");
            report.Figure("longest_frame_work_ms", _frames.WorstFrameMs, "ms (the frame's own work)");
            report.Target("worst_frame_ms", _frames.WorstGapMs, 50);
        }
        finally
        {
            AppConst.ResetToDefaults();
            try
            {
                Directory.Delete(_root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Alternates ours and the reference; prints both medians, the connections ours used, and the spread of the ratios.</summary>
    private List<double> Compare(BenchReport report, string name, Func<double> ours, Func<double> reference, NginxServer nginx)
    {
        var oursTimes = new List<double>();
        var refTimes = new List<double>();
        var ratios = new List<double>();
        var connections = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            nginx.TakeLog();
            var o = ours();
            connections.Add(nginx.TakeLog().Select(l => l.Connection).Distinct().Count());
            var r = reference();
            oursTimes.Add(o);
            refTimes.Add(r);
            ratios.Add(r / o);
        }
        report.Figure(name + ".ours.time", Median(oursTimes) * 1e3, "ms (median)");
        report.Figure(name + ".reference.time", Median(refTimes) * 1e3, "ms (median)");
        report.Figure(name + ".ours.connections", Median(connections), "connections");
        report.Spread(name + ".ratio", ratios, "");
        report.Figure(name + ".worst_frame", _frames.WorstGapMs, "ms (worst so far)");
        return ratios;
    }

    private static List<double> Times(Func<double> run) => Enumerable.Range(0, Rounds).Select(_ => run()).ToList();

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Runs <paramref name="run"/> and keeps the largest growth of resident memory seen for <paramref name="name"/>.</summary>
    private static double Measured(Dictionary<string, double> growth, string name, Func<double> run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var baseline = ProcessMemory.ResidentBytes;
        if (!ProcessMemory.ResetPeak())
            throw new InvalidOperationException("cannot reset the peak resident size (/proc/self/clear_refs)");
        var seconds = run();
        var mb = (ProcessMemory.PeakResidentBytes - baseline) / 1e6;
        growth[name] = Math.Max(growth.GetValueOrDefault(name), mb);
        return seconds;
    }

    private string NewFolder(string what) => Path.Combine(_root, "out", what + (_run++).ToString(CultureInfo.InvariantCulture));

    // ---- ours, in the frame loop ----

    private double Parallel(DownloadRelease release)
    {
        var folder = NewFolder("parallel");
        Downloader.MaxMergeCount = MergeLimit;
        var downloader = HotResDownloader.Get(_scene.Runtime.CreateObject(HotResDownloader.ObjectName));
        var clock = Stopwatch.StartNew();
        downloader.SetDownloadFiles(release.Ranged(), release.HotUrl(_server), folder);
        downloader.SetConcurrentCount(Downloader.ConcurrentCount);
        downloader.StartWithCB(null);
        _frames.RunUntil(() => downloader.IsDone);
        var seconds = clock.Elapsed.TotalSeconds;
        if (!downloader.IsSuccess)
            throw new InvalidOperationException("the parallel downloader failed");
        downloader.SceneObject.Destroy();
        Check(release, folder);
        return seconds;
    }

    private double Ranged(DownloadRelease release)
    {
        var folder = NewFolder("ranged");
        var clock = Stopwatch.StartNew();
        var task = new DownloadFilesTask(release.PerFile(_server, folder));
        var routine = _scene.Runtime.StartRoutine(null, task);
        _frames.RunUntil(() => routine.IsDone);
        var seconds = clock.Elapsed.TotalSeconds;
        if (task.failedList.Count > 0)
            throw new InvalidOperationException("the ranged tasks failed: " + task.failedList[0].error);
        Check(release, folder);
        return seconds;
    }

    private double Engine(DownloadRelease release)
    {
        var folder = NewFolder("engine");
        var clock = Stopwatch.StartNew();
        var task = new EngineDownloadFilesTask(release.PerFile(_server, folder));
        var routine = _scene.Runtime.StartRoutine(null, task);
        _frames.RunUntil(() => routine.IsDone);
        var seconds = clock.Elapsed.TotalSeconds;
        if (task.failedList.Count > 0)
            throw new InvalidOperationException("the engine web requests failed: " + task.failedList[0].error);
        Check(release, folder);
        return seconds;
    }

    // ---- references ----

    private double CurlParallel(DownloadRelease release) => CurlList(release, parallel: true);

    private double CurlSequential(DownloadRelease release) => CurlList(release, parallel: false);

    private double CurlList(DownloadRelease release, bool parallel)
    {
        var folder = NewFolder("curl");
        var config = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(config, release.Entries.SelectMany(e => new[] { $"url = \"{release.FileUrl(_server, e)}\"", $"output = \"{Path.Combine(folder, e.fileName)}\"" }));
        var seconds = parallel
            ? Tool("curl", "-s", "-f", "--create-dirs", "--parallel", "--parallel-max", "10", "-K", config)
            : Tool("curl", "-s", "-f", "--create-dirs", "-K", config);
        Check(release, folder);
        return seconds;
    }

    private double Curl(DownloadRelease release, bool md5 = false)
    {
        var folder = NewFolder("curl");
        var file = Path.Combine(folder, release.Entries[0].fileName);
        var seconds = Tool("curl", "-s", "-f", "--create-dirs", "-o", file, release.FileUrl(_server, release.Entries[0]));
        if (md5)
            seconds += Tool("md5sum", file);
        Check(release, folder);
        return seconds;
    }

    private double CurlThenMd5(DownloadRelease release) => Curl(release, md5: true);

    private double Aria2(DownloadRelease release, bool md5 = false)
    {
        var folder = NewFolder("aria2");
        var input = Path.Combine(_root, "aria2.txt");
        File.WriteAllLines(input, release.Entries.SelectMany(e => new[] { release.FileUrl(_server, e), "  out=" + e.fileName }));
        var seconds = Tool("aria2c", "-x", "10", "-j", "10", "-i", input, "-d", folder, "-q", "--allow-overwrite=true", "--auto-file-renaming=false", "--file-allocation=none", "--console-log-level=error");
        if (md5)
            seconds += Tool("md5sum", Path.Combine(folder, release.Entries[0].fileName));
        Check(release, folder);
        return seconds;
    }

    private static double Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Result}{output.Result}");
        return seconds;
    }

    /// <summary>Every archive is in <paramref name="folder"/> with its MD5; then the folder goes.</summary>
    private static void Check(DownloadRelease release, string folder)
    {
        foreach (var e in release.Entries)
        {
            if (Util.md5file(Path.Combine(folder, e.fileName)) != e.md5)
                throw new InvalidOperationException("wrong bytes in " + e.fileName + " under " + folder);
        }
        Directory.Delete(folder, true);
    }
}
