using Pesk.Host.Update;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Update;

public sealed class DownloadFilesTaskTests : IDisposable
{
    private const int MiB = 1048576;
    private readonly UpdateTestEnv _env = new();

    private string Save => Path.Combine(_env.Root, "save");

    public void Dispose()
    {
        DownloadTask.RequestTimeout = Pesk.Engine.Http.HttpClientRequest.DefaultTimeout;
        _env.Dispose();
    }

    /// <summary>Serves every archive of <paramref name="release"/> under its own name, honouring ranges.</summary>
    private static void ServeArchives(RangeRelease release, Func<TestRequest, byte[], TestResponse?>? answer = null) =>
        release.Answer = req =>
        {
            var name = req.PathWithoutQuery["/res/".Length..];
            if (!release.Files.TryGetValue(name, out var bytes))
                return null;
            return answer?.Invoke(req, bytes) ?? TestResponse.Ranged(req, bytes);
        };

    private List<FileEntity> Targets(RangeRelease release, string? baseUrl = null) =>
        release.Entries.Select(e => new FileEntity
        {
            fileName = e.fileName,
            filePath = Path.Combine(Save, e.fileName),
            fileUrl = (baseUrl ?? release.Url) + "/" + e.fileName,
            md5 = e.md5,
            size = e.size,
        }).ToList();

    private (DownloadFilesTask Task, int MostInFlight) Run(List<FileEntity> files)
    {
        var task = new DownloadFilesTask(files);
        var routine = _env.Runtime.StartRoutine(null, task);
        var most = 0;
        _env.RunUntil(() =>
        {
            lock (task.downloading)
                most = Math.Max(most, task.downloading.Count);
            return routine.IsDone;
        });
        return (task, most);
    }

    private string[] Listing() =>
        Directory.Exists(Save)
            ? Directory.GetFiles(Save, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Save, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];

    private List<string> RangesAsked(RangeRelease release, string name) =>
        release.Requests.Where(r => r.PathWithoutQuery == "/res/" + name).Select(r => r.Range ?? "none").ToList();

    [Theory]
    [InlineData(3L, "0-2")]
    [InlineData(900_000L, "0-899999")]
    [InlineData(3_145_728L, "0-1048575 1048576-2097151 2097152-3145727")]
    [InlineData(10_000_000L, "0-1999999 2000000-3999999 4000000-5999999 6000000-7999999 8000000-9999999")]
    [InlineData(7_340_033L, "0-1468005 1468006-2936011 2936012-4404017 4404018-5872023 5872024-7340032")]
    [InlineData(0L, "0--1")]
    public void A_file_is_split_into_at_most_five_ranges_of_whole_mebibytes(long length, string expected)
    {
        var ranges = DownloadTask.SplitRanges(length);
        Assert.Equal(expected, string.Join(' ', ranges.Select(r => $"{r.from}-{r.to}")));
    }

    [Fact]
    public void Files_arrive_whole_from_their_ranges_five_at_a_time()
    {
        using var release = new RangeRelease(3, 900_000, 3 * MiB, 7_340_033, 2000, 1, 5000, 64, 4096, 4097, 70_000, 123);
        ServeArchives(release);
        var files = Targets(release);
        // A stale file under the target name and a leftover partial file are both replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(files[2].filePath)!);
        File.WriteAllText(files[2].filePath, "old");
        File.WriteAllText(files[2].filePath + DownloadTask.TempSuffix, "partial");

        var (task, most) = Run(files);

        Assert.Empty(task.failedList);
        Assert.InRange(most, 1, 5);
        foreach (var e in release.Entries)
            Assert.Equal(release.Files[e.fileName], File.ReadAllBytes(Path.Combine(Save, e.fileName)));
        Assert.DoesNotContain(Listing(), f => f.EndsWith(DownloadTask.TempSuffix, StringComparison.Ordinal));
        Assert.Equal(task.allSize, task.currentSize);
        Assert.Equal(1f, UpdateManager.Instance.percent);
        Assert.Equal("10.9M/10.9M", UpdateManager.Instance.description);

        // The length probe asks for one byte; the ranges follow the split.
        Assert.Equal(["bytes=0-0", "bytes=0-1048575", "bytes=1048576-2097151", "bytes=2097152-3145727"],
            RangesAsked(release, release.Entries[2].fileName).Order(StringComparer.Ordinal).ToList());
        Assert.Equal(["bytes=0-0", "bytes=0-2"], RangesAsked(release, release.Entries[0].fileName).Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void A_server_that_ignores_ranges_still_gives_the_right_bytes()
    {
        using var release = new RangeRelease(3 * MiB + 17, 10);
        ServeArchives(release, (_, bytes) => TestResponse.Ok(bytes));

        var (task, _) = Run(Targets(release));

        Assert.Empty(task.failedList);
        foreach (var e in release.Entries)
            Assert.Equal(release.Files[e.fileName], File.ReadAllBytes(Path.Combine(Save, e.fileName)));
    }

    public static TheoryData<string, string> BadAnswers => new()
    {
        // one range of three fails with a server error
        { "range500", "HTTP/1.1 500 Internal Server Error\n" },
        // a range answered from the wrong offset
        { "shifted", "range answer starts at 0, asked for 1048576\n" },
        // the length probe fails
        { "probe404", "HTTP/1.1 404 Not Found" },
        // bytes that do not match the list's MD5
        { "md5", "md5 mismatch" },
        // a range that ends short
        { "short", "range 2097152-3145727 ended after 100 bytes\n" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_file_with_a_bad_answer_fails_and_leaves_nothing_while_the_others_arrive(string fault, string error)
    {
        using var release = new RangeRelease(3 * MiB, 5000, 700_000);
        var bad = release.Entries[0].fileName;
        ServeArchives(release, (req, bytes) =>
        {
            if (req.PathWithoutQuery != "/res/" + bad)
                return null;
            return (fault, req.Range) switch
            {
                ("range500", "bytes=1048576-2097151") => new TestResponse(500, [], new Dictionary<string, string>()),
                ("shifted", "bytes=1048576-2097151") => new TestResponse(206, bytes[..MiB], new Dictionary<string, string> { ["Content-Range"] = $"bytes 0-{MiB - 1}/{bytes.Length}" }),
                ("probe404", "bytes=0-0") => TestResponse.NotFound,
                ("short", "bytes=2097152-3145727") => new TestResponse(206, bytes[2097152..2097252], new Dictionary<string, string>()),
                _ => null,
            };
        });
        var files = Targets(release);
        if (fault == "md5")
            files[0].md5 = new string('0', 32);

        var (task, _) = Run(files);

        var failed = Assert.Single(task.failedList);
        Assert.Equal(files[0].filePath, failed.path);
        Assert.True(failed.finish);
        Assert.True(failed.WhenEnded.Wait(TimeSpan.FromSeconds(10)), "the file has not ended");
        Assert.StartsWith(error, failed.error);
        Assert.False(File.Exists(files[0].filePath));
        Assert.False(File.Exists(files[0].filePath + DownloadTask.TempSuffix));
        foreach (var e in release.Entries.Skip(1))
            Assert.Equal(release.Files[e.fileName], File.ReadAllBytes(Path.Combine(Save, e.fileName)));
        if (fault == "range500")
        {
            // The other ranges of the failed file still ran to the end.
            Assert.Equal(4, RangesAsked(release, bad).Count);
        }
    }

    [Theory]
    // 206 whose body ends cleanly one byte before the range does
    [InlineData(4999, null, "range 0-4999 ended after 4999 bytes\n")]
    // the full length announced, the connection closed one byte before it
    [InlineData(4999, 5000, "The response ended prematurely")]
    // the full length announced, the connection closed half-way
    [InlineData(2500, 5000, "The response ended prematurely")]
    public void A_range_answered_short_does_not_count_complete_and_its_file_is_not_accepted(int sent, int? announced, string error)
    {
        using var release = new RangeRelease(5000, 700);
        var bad = release.Entries[0].fileName;
        ServeArchives(release, (req, bytes) => req.PathWithoutQuery == "/res/" + bad && req.Range == "bytes=0-4999"
            ? new TestResponse(206, bytes[..(announced ?? sent)], new Dictionary<string, string> { ["Content-Range"] = "bytes 0-4999/5000" })
                { Fault = announced is null ? HttpFault.None : HttpFault.ShortBody, FaultAt = sent }
            : null);
        var files = Targets(release);
        // Without a digest to compare, only the range's own count can refuse the file.
        files[0].md5 = "";

        var (task, _) = Run(files);

        var failed = Assert.Single(task.failedList);
        Assert.Equal(files[0].filePath, failed.path);
        Assert.StartsWith(error, failed.error);
        Assert.False(File.Exists(files[0].filePath));
        Assert.False(File.Exists(files[0].filePath + DownloadTask.TempSuffix));
        Assert.Equal(release.Files[files[1].fileName], File.ReadAllBytes(files[1].filePath));
    }

    [Fact]
    public void A_range_that_times_out_fails_its_file_with_the_state_name()
    {
        DownloadTask.RequestTimeout = TimeSpan.FromSeconds(1);
        using var release = new RangeRelease(2 * MiB, 100);
        ServeArchives(release, (req, _) => req.Range == "bytes=1048576-2097151" ? TestResponse.Hanging : null);
        var files = Targets(release);

        var (task, _) = Run(files);

        var failed = Assert.Single(task.failedList);
        Assert.Equal("TimedOut\n", failed.error);
        Assert.False(File.Exists(files[0].filePath));
        Assert.True(File.Exists(files[1].filePath));
    }

    [Fact]
    public void Stopping_the_download_ends_its_requests_and_leaves_no_partial_file()
    {
        using var release = new RangeRelease(2 * MiB);
        ServeArchives(release, (req, bytes) => req.Range == "bytes=1048576-2097151" ? TestResponse.Hanging : null);
        var files = Targets(release);
        var task = new DownloadFilesTask(files);
        var routine = _env.Runtime.StartRoutine(null, task);
        _env.RunUntil(() => task.downloading.FirstOrDefault()?.current == MiB);

        routine.Stop();
        var stopped = Assert.Single(task.downloading);
        _env.RunUntil(() => stopped.finish);

        Assert.StartsWith("Aborted", stopped.error);
        Assert.Empty(Listing());
    }

    [Fact]
    public void Stopping_the_download_ends_the_file_without_another_frame()
    {
        using var release = new RangeRelease(2 * MiB);
        ServeArchives(release, (req, _) => req.Range == "bytes=1048576-2097151" ? TestResponse.Hanging : null);
        var task = new DownloadFilesTask(Targets(release));
        var routine = _env.Runtime.StartRoutine(null, task);
        // The first range is in and on disk: nothing is being written.
        _env.RunUntil(() => task.downloading.FirstOrDefault() is { current: MiB, WritesRunning: 0 });
        var file = Assert.Single(task.downloading);
        var ended = file.WhenEnded;
        Assert.False(ended.IsCompleted);

        // The frame loop stops for good with the stop: no range ever reports its end.
        routine.Stop();

        Assert.True(ended.Wait(TimeSpan.FromSeconds(10)), "the file has not ended");
        Assert.True(file.finish);
        Assert.Equal("Aborted\n", file.error);
        Assert.Empty(Listing());
    }

    [Fact]
    public void A_server_that_is_down_fails_every_file()
    {
        using var release = new RangeRelease(10, 20);
        var files = Targets(release, "http://127.0.0.1:" + TestPorts.Unused() + "/res");

        var (task, _) = Run(files);

        Assert.Equal(files.Select(f => f.filePath).Order(), task.failedList.Select(t => t.path).Order());
        Assert.All(task.failedList, t => Assert.False(string.IsNullOrEmpty(t.error)));
        Assert.Empty(Listing());
    }

    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("/etc/outside.zip")]
    [InlineData("")]
    public void A_name_leading_outside_the_save_folder_is_refused(string name)
    {
        using var release = new RangeRelease(10);
        ServeArchives(release);
        var file = Targets(release)[0];
        file.fileName = name;
        file.filePath = name.Length == 0 ? "" : Path.Combine(Save, name);

        var (task, _) = Run([file]);

        var failed = Assert.Single(task.failedList);
        Assert.Contains("refused", failed.error);
        Assert.Empty(release.Requests);
        Assert.False(File.Exists(Path.Combine(_env.Root, "outside.zip")));
    }

    [Fact]
    public void An_empty_list_ends_at_once()
    {
        var (task, _) = Run([]);
        Assert.Empty(task.failedList);
    }

    [Fact]
    public void An_empty_file_is_written_empty()
    {
        using var release = new RangeRelease(3);
        var name = release.Entries[0].fileName;
        release.Answer = req => req.PathWithoutQuery == "/res/" + name ? TestResponse.Ok(Array.Empty<byte>()) : null;
        var file = Targets(release)[0];
        file.md5 = UpdateTestEnv.Md5([]);

        var (task, _) = Run([file]);

        Assert.Empty(task.failedList);
        Assert.Empty(File.ReadAllBytes(file.filePath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_after_the_tolerated_write_failures()
    {
        using var release = new RangeRelease(5000, 300);
        ServeArchives(release);
        var files = Targets(release);
        // A folder in the way of the partial file makes every write fail.
        Directory.CreateDirectory(files[0].filePath + DownloadTask.TempSuffix);

        var (task, _) = Run(files);

        var failed = Assert.Single(task.failedList);
        Assert.Equal("该文件无法写入,可能已经被锁定了", failed.error);
        Assert.Contains(_env.Log, l => l.StartsWith("写入失败:", StringComparison.Ordinal));
        Assert.False(File.Exists(files[0].filePath));
        Assert.Equal(release.Files[files[1].fileName], File.ReadAllBytes(files[1].filePath));
    }
}
