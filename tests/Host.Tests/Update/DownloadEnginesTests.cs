using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

/// <summary>What the three download engines share: the transfers and the writing happen off the main thread.</summary>
public sealed class DownloadEnginesTests : IDisposable
{
    private const int MiB = 1048576;
    private readonly UpdateTestEnv _env = new();
    private readonly int _savedMerge = Downloader.MaxMergeCount;

    public DownloadEnginesTests() => Downloader.MaxMergeCount = 524288;

    public void Dispose()
    {
        Downloader.MaxMergeCount = _savedMerge;
        _env.Dispose();
    }

    private string Save => Path.Combine(_env.Root, "save");

    public enum Engine
    {
        Parallel,
        Ranged,
        WebRequests,
    }

    /// <summary>Starts <paramref name="engine"/> on <paramref name="release"/> (its first step on the main thread): how to tell when it has ended, and how to stop it.</summary>
    private (Func<(bool Ended, bool Success)> State, Action Stop) Start(Engine engine, RangeRelease release, string baseUrl)
    {
        if (engine == Engine.Parallel)
        {
            var component = HotResDownloader.Get(_env.Runtime.CreateObject("downloader"));
            component.SetDownloadFiles(release.Entries, baseUrl, Save);
            component.StartWithCB(null);
            return (() => (component.IsDone, component.IsSuccess), component.Stop);
        }
        var files = release.Entries.Select(e => new FileEntity
        {
            fileName = e.fileName,
            filePath = Path.Combine(Save, e.fileName),
            fileUrl = baseUrl + "/" + e.fileName,
            md5 = e.md5,
            size = e.size,
        }).ToList();
        if (engine == Engine.Ranged)
        {
            var task = new DownloadFilesTask(files);
            var routine = _env.Runtime.StartRoutine(null, task);
            return (() => (routine.IsDone, task.failedList.Count == 0), routine.Stop);
        }
        var whole = new EngineDownloadFilesTask(files);
        var run = _env.Runtime.StartRoutine(null, whole);
        return (() => (run.IsDone, whole.failedList.Count == 0), run.Stop);
    }

    private static void ServeArchives(RangeRelease release) =>
        release.Answer = req => release.Files.TryGetValue(req.PathWithoutQuery["/res/".Length..], out var bytes) ? TestResponse.Ranged(req, bytes) : null;

    private static bool WaitFor(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private string[] Leftovers() =>
        Directory.Exists(Save) ? Directory.GetFiles(Save, "*.download", SearchOption.AllDirectories) : [];

    [Theory]
    [InlineData(Engine.Parallel)]
    [InlineData(Engine.Ranged)]
    [InlineData(Engine.WebRequests)]
    public void A_list_with_a_50_MB_file_lands_on_disk_whole_while_the_main_thread_runs_no_frame(Engine engine)
    {
        var sizes = Enumerable.Range(0, 12).Select(i => 3000 + 7919 * i).Append(50 * MiB).Append(1234).ToArray();
        using var release = new RangeRelease(sizes);
        ServeArchives(release);

        var (ended, _) = Start(engine, release, release.Url);

        // No frame runs from here on until every file is in place under its own name: the next
        // file starts from the end of the last one, and the bodies are written off the main thread.
        var paths = release.Entries.Select(e => Path.Combine(Save, e.fileName)).ToList();
        Assert.True(WaitFor(() => paths.All(p => File.Exists(p) && new FileInfo(p).Length == release.Files[Path.GetRelativePath(Save, p)].Length)),
            "the files did not arrive without frames");
        foreach (var e in release.Entries)
            Assert.Equal(e.md5, UpdateTestEnv.Md5(File.ReadAllBytes(Path.Combine(Save, e.fileName))));
        Assert.False(ended().Ended, "the end is reported in a frame, not before");

        _env.RunUntil(() => ended().Ended);

        Assert.True(ended().Success);
        Assert.Empty(Leftovers());
        if (engine == Engine.WebRequests)
            Assert.Equal(1, release.MaxInFlight);
    }

    [Theory]
    [InlineData(Engine.Parallel)]
    [InlineData(Engine.WebRequests)]
    public void Stopping_a_download_mid_file_leaves_neither_the_file_nor_a_partial_one(Engine engine)
    {
        using var release = new RangeRelease(4 * MiB);
        using var server = new StallingServer(release.Integration, release.Integration.Length / 2);
        var (_, stop) = Start(engine, release, server.BaseUrl + "/res");
        Assert.True(WaitFor(() => Leftovers() is [var partial] && new FileInfo(partial).Length > 0), "no partial file appeared");

        stop();

        Assert.True(WaitFor(() => Leftovers().Length == 0), "the partial file stayed");
        _env.RunUntil(() => true);
        Assert.False(File.Exists(Path.Combine(Save, release.Entries[0].fileName)));
    }

    public static TheoryData<string, int[]> ArrivalOrders => new()
    {
        { "in file order", [0, 1, 2, 3] },
        { "last range first", [3, 2, 1, 0] },
        { "the first range last", [1, 2, 3, 0] },
        { "fragments interleaved", [2, 0, 3, 1, 2, 0, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(ArrivalOrders))]
    public void The_md5_of_ranges_written_in_parallel_is_the_files_whatever_order_they_arrive_in(string why, int[] order)
    {
        var bytes = new byte[1_000_003];
        new Random(5).NextBytes(bytes);
        List<(long from, long to)> ranges = [(0, 249_999), (250_000, 499_999), (500_000, 749_999), (750_000, 1_000_002)];
        var path = Path.Combine(_env.Root, "ranges.bin");
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite);
        using var cursor = new FileHashCursor(file, ranges);
        // Each entry of the order writes the next piece of that range: the whole range, or half of it when it appears twice.
        var pieces = order.GroupBy(r => r).ToDictionary(g => g.Key, g => g.Count());
        var written = new long[ranges.Count];
        foreach (var r in order)
        {
            var (from, to) = ranges[r];
            var length = to - from + 1;
            var piece = (int)Math.Min(length - written[r], (length + pieces[r] - 1) / pieces[r]);
            var span = bytes.AsSpan((int)(from + written[r]), piece);
            RandomAccess.Write(file, span, from + written[r]);
            cursor.Written(r, written[r], span);
            written[r] += piece;
        }

        Assert.Equal(UpdateTestEnv.Md5(bytes), cursor.Digest());
        Assert.True(written.Select((w, i) => w == ranges[i].to - ranges[i].from + 1).All(x => x), why);
    }

    /// <summary>Answers every request with the headers of the whole body and the first <c>sent</c> bytes of it, then waits.</summary>
    private sealed class StallingServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public StallingServer(byte[] body, int sent)
        {
            _listener.Start();
            BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token).AsTask().ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
                    if (client is null)
                        return;
                    _ = Task.Run(async () =>
                    {
                        using var c = client;
                        var stream = c.GetStream();
                        var request = new byte[8192];
                        await stream.ReadAtLeastAsync(request, 4, throwOnEndOfStream: false);
                        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n");
                        await stream.WriteAsync(head);
                        await stream.WriteAsync(body.AsMemory(0, sent));
                        await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
                    });
                }
            });
        }

        public string BaseUrl { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
