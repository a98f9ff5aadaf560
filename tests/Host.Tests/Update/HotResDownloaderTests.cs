using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Update;

public sealed class HotResDownloaderTests : IDisposable
{
    private readonly UpdateTestEnv _env = new();
    private readonly int _savedMerge = Downloader.MaxMergeCount;
    private readonly int _savedTimeout = Request.TIMEOUT;

    public HotResDownloaderTests()
    {
        Downloader.MaxMergeCount = 524288;
    }

    private string Save => Path.Combine(_env.Root, "save");

    private sealed record Outcome(HotResDownloader Component, List<bool> Completions);

    private Outcome Download(RangeRelease release, int concurrent = 10, List<FileEntity>? entries = null)
    {
        var component = HotResDownloader.Get(_env.Runtime.CreateObject("downloader"));
        component.SetDownloadFiles(entries ?? release.Entries, release.Url, Save);
        component.SetConcurrentCount(concurrent);
        var completions = new List<bool>();
        component.StartWithCB(completions.Add);
        _env.RunUntil(() => component.IsDone);
        for (var i = 0; i < 5; i++)
            _env.Runtime.Tick(1.0 / 30);
        return new Outcome(component, completions);
    }

    private static string RangeOf(params FileEntity[] run) => $"bytes={run[0].startPos}-{run[^1].endPos}";

    private static string[] Listing(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];

    private void AssertWritten(RangeRelease release, IEnumerable<string> names)
    {
        foreach (var name in names)
            Assert.Equal(release.Files[name], File.ReadAllBytes(Path.Combine(Save, name)));
        Assert.DoesNotContain(Listing(Save), f => f.EndsWith(DownloadTask.TempSuffix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Every_file_arrives_whole_merged_or_file_by_file(int mergeFile)
    {
        AppConst.downloadMergeFile = mergeFile;
        using var release = new RangeRelease(3000, 5000, 120_000, 700_000, 2000, -10, 4000, 1_500_000);
        var e = release.Entries;

        var outcome = Download(release);

        Assert.True(outcome.Component.IsSuccess);
        Assert.Equal([true], outcome.Completions);
        AssertWritten(release, release.Files.Keys);
        Assert.Equal(release.Files.Keys.Order(StringComparer.Ordinal), Listing(Save));
        string[] expected = mergeFile == 1
            ? [RangeOf(e[0], e[1], e[2]), RangeOf(e[3]), RangeOf(e[4]), RangeOf(e[5]), RangeOf(e[6])]
            : e.Select(x => RangeOf(x)).ToArray();
        Assert.Equal(expected.Order(), release.Requests.Select(r => r.Range).Order());
        Assert.All(release.Requests, r => Assert.Equal("/res/res_bundle_data.dat", r.Path));
        Assert.Equal(e.Sum(x => x.size), outcome.Component.AllSize);
        Assert.Equal(1f, UpdateManager.Instance.percent);
        Assert.Equal("2.2M/2.2M", UpdateManager.Instance.description);
    }

    [Theory]
    [InlineData("three small files make one run", new[] { 300, 300, 300 }, false, "0-2")]
    [InlineData("a run stops growing once it reaches the limit", new[] { 600, 600, 600 }, false, "0-1 2")]
    [InlineData("a file of the limit's size stands alone", new[] { 100, 1000, 100 }, false, "0 1 2")]
    [InlineData("a gap of one byte splits a run", new[] { 100, -1, 100 }, false, "0 1")]
    [InlineData("an overlapping file starts its own run", new[] { 100, 100, 100 }, true, "0 1-2")]
    public void Neighbouring_files_are_merged_into_runs(string why, int[] sizes, bool overlapSecond, string runs)
    {
        Downloader.MaxMergeCount = 1000;
        using var release = new RangeRelease(sizes);
        var e = release.Entries;
        if (overlapSecond)
        {
            // The second archive begins on the first one's last byte.
            var start = e[0].endPos;
            var bytes = release.Integration.AsSpan((int)start, (int)e[1].size + 1).ToArray();
            release.Files[e[1].fileName] = bytes;
            e[1].startPos = start;
            e[1].size = bytes.Length;
            e[1].md5 = UpdateTestEnv.Md5(bytes);
        }

        var outcome = Download(release);

        Assert.True(outcome.Component.IsSuccess, why);
        AssertWritten(release, release.Files.Keys);
        var expected = runs.Split(' ').Select(run =>
        {
            var ends = run.Split('-').Select(int.Parse).ToArray();
            return RangeOf(e[ends[0]], e[ends[^1]]);
        });
        Assert.Equal(expected.Order(), release.Requests.Select(r => r.Range).Order());
    }

    [Theory]
    [InlineData("server error", "1: web request httperror error: 500HTTP/1.1 500 Internal Server Error")]
    [InlineData("time-out", "1: web request error: 0")]
    public void A_failed_range_is_retried_with_a_cache_busting_query(string failure, string firstLine)
    {
        Request.TIMEOUT = 1;
        using var release = new RangeRelease(1000, 2000, 3000);
        var failing = RangeOf(release.Entries[1]);
        var failed = 0;
        release.Answer = r =>
        {
            if (r.Range != failing || Interlocked.Increment(ref failed) > 1)
                return null;
            return failure == "time-out" ? TestResponse.Hanging : new TestResponse(500, [], new Dictionary<string, string>());
        };
        AppConst.downloadMergeFile = 0;

        var outcome = Download(release);

        Assert.True(outcome.Component.IsSuccess);
        AssertWritten(release, release.Files.Keys);
        var attempts = release.Requests.Where(r => r.Range == failing).Select(r => r.Path).ToList();
        Assert.Equal(2, attempts.Count);
        Assert.Equal("/res/res_bundle_data.dat", attempts[0]);
        Assert.StartsWith("/res/res_bundle_data.dat?", attempts[1]);
        Assert.True(attempts[1].Length > "/res/res_bundle_data.dat?".Length + 10);
        Assert.All(release.Requests.Where(r => r.Range != failing), r => Assert.DoesNotContain("?", r.Path));
        var range = Assert.Single(outcome.Component.Downloader!.Ranges, d => d.FailedReason.Length > 0);
        Assert.StartsWith(firstLine, range.FailedReason.ToString());
        Assert.DoesNotContain("\n", range.FailedReason.ToString());
        Assert.Equal(DownloadStatus.SUCCESS, range.Status);
        Assert.DoesNotContain(_env.Log, l => l.StartsWith("OnFileError", StringComparison.Ordinal));
    }

    [Fact]
    public void Bytes_that_fail_their_md5_are_tried_three_times_then_reported_and_never_written()
    {
        using var release = new RangeRelease(1000, 600_000, 2000);
        var bad = release.Entries[1];
        release.Answer = r =>
        {
            if (r.Range != RangeOf(bad))
                return null;
            var answer = TestResponse.Ranged(r, release.Integration);
            var body = answer.Body.ToArray();
            body[body.Length / 2] ^= 0xFF;
            return answer with { Body = body };
        };
        var target = Path.Combine(Save, bad.fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "the archive of the last update");

        var outcome = Download(release);

        Assert.False(outcome.Component.IsSuccess);
        Assert.Equal([false], outcome.Completions);
        Assert.Equal(3, release.Requests.Count(r => r.Range == RangeOf(bad)));
        var error = Assert.Single(_env.Log, l => l.StartsWith("OnFileError", StringComparison.Ordinal));
        Assert.Equal($"OnFileError {release.Url}/res_bundle_data.dat, res_bundle_data.dat, 3: md5 check failed\n6: md5 check failed\n9: md5 check failed, {bad.fileName}", error);
        Assert.Equal("the archive of the last update", File.ReadAllText(target));
        AssertWritten(release, release.Files.Keys.Where(n => n != bad.fileName));
    }

    [Fact]
    public void A_server_that_is_down_ends_the_download_as_failed_after_every_attempt()
    {
        using var release = new RangeRelease(1000, 2000);
        AppConst.downloadMergeFile = 0;
        var component = HotResDownloader.Get(_env.Runtime.CreateObject("downloader"));
        component.SetDownloadFiles(release.Entries, "http://127.0.0.1:" + TestPorts.Unused() + "/res", Save);

        _env.Run(component.StartWithCor());

        Assert.False(component.IsSuccess);
        var errors = _env.Log.Where(l => l.StartsWith("OnFileError", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, l => Assert.Contains("\n9: web request error: 0, ", l));
        Assert.Empty(Listing(Save));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void No_more_requests_than_the_concurrency_level_are_in_flight(int concurrent)
    {
        AppConst.downloadMergeFile = 0;
        using var release = new RangeRelease(Enumerable.Range(1, 30).Select(i => 500 + i).ToArray());
        release.Delay = 30;

        var outcome = Download(release, concurrent);

        Assert.True(outcome.Component.IsSuccess);
        Assert.Equal(30, release.Requests.Count);
        Assert.InRange(release.MaxInFlight, 2, concurrent);
    }

    [Theory]
    [InlineData("200 with the whole file to a ranged request", true, "")]
    [InlineData("206 with fewer bytes than asked", false, "1: buff length 99, expected 100")]
    [InlineData("404", false, "1: web request httperror error: 404HTTP/1.1 404 Not Found")]
    public void Server_answers_are_judged_by_status_and_length(string answer, bool success, string firstLine)
    {
        using var release = new RangeRelease(100, 200, 300);
        release.Answer = r => answer switch
        {
            "404" => TestResponse.NotFound,
            "206 with fewer bytes than asked" => TestResponse.Ranged(r, release.Integration) with { Body = TestResponse.Ranged(r, release.Integration).Body[..^1] },
            _ => TestResponse.Ok(release.Integration),
        };
        AppConst.downloadMergeFile = 0;
        var entries = answer.StartsWith("206") ? release.Entries.Take(1).ToList() : release.Entries;

        var outcome = Download(release, entries: entries);

        Assert.Equal(success, outcome.Component.IsSuccess);
        if (success)
        {
            AssertWritten(release, release.Files.Keys);
            // The whole file came three times: more bytes than the list's total, still shown as 100 %.
            Assert.Equal(1f, UpdateManager.Instance.percent);
        }
        else
        {
            Assert.All(_env.Log.Where(l => l.StartsWith("OnFileError", StringComparison.Ordinal)), l => Assert.Contains(", " + firstLine, l));
            Assert.Empty(Listing(Save));
        }
    }

    [Fact]
    public void A_range_keeps_no_body_once_its_files_are_written_or_it_is_given_up()
    {
        Downloader.MaxMergeCount = 65536;
        const int concurrent = 3;
        using var release = new RangeRelease(Enumerable.Range(0, 60).Select(i => 20_000 + 997 * i).ToArray());
        // A list MD5 that nothing matches: its range is tried to the end and given up.
        var bad = release.Entries[7];
        bad.md5 = new string('0', 32);
        var component = HotResDownloader.Get(_env.Runtime.CreateObject("downloader"));
        component.SetDownloadFiles(release.Entries, release.Url, Save);
        component.SetConcurrentCount(concurrent);
        component.StartWithCB(null);
        var ranges = component.Downloader!.Ranges.ToList();

        _env.RunUntil(() =>
        {
            Assert.All(ranges, d => Assert.Null(d.Buff));
            return component.IsDone;
        });

        Assert.False(component.IsSuccess);
        Assert.True(ranges.Count > 6 * concurrent);
        var given = Assert.Single(ranges, d => d.Status == DownloadStatus.FAILED);
        Assert.Contains(bad.fileName, given.SaveFiles!);
        Assert.All(ranges.Where(d => d != given), d => Assert.Equal(DownloadStatus.SUCCESS, d.Status));
        AssertWritten(release, ranges.Where(d => d != given).SelectMany(d => d.SaveFiles!));
        Assert.All(ranges, d => Assert.Null(d.Buff));
        Assert.Equal(0, component.HeldBytes);
        // Bodies go straight to their files: what is held is the write buffer of each range in flight, one file open at a time.
        Assert.InRange(component.PeakHeldBytes, RangeFileWriter.BufferSize, concurrent * RangeFileWriter.BufferSize);
        Assert.True(component.PeakHeldBytes < release.Integration.Length / 3);
    }

    [Fact]
    public void More_bytes_than_the_list_announces_are_shown_as_the_total_and_logged_once()
    {
        using var release = new RangeRelease(400_000, 700_000, 300_000);
        // Every ranged request gets the whole file: three times the list's total arrives.
        release.Answer = _ => TestResponse.Ok(release.Integration);
        AppConst.downloadMergeFile = 0;

        var outcome = Download(release);

        Assert.True(outcome.Component.IsSuccess);
        Assert.Equal(outcome.Component.AllSize, outcome.Component.CurrentSize);
        Assert.Equal("1.3M/1.3M", UpdateManager.Instance.description);
        Assert.Single(_env.Log, l => l.StartsWith("download received ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a folder in the way")]
    [InlineData("a name leading outside the save folder")]
    public void A_file_that_cannot_be_written_fails_the_download_and_the_others_are_kept(string why)
    {
        using var release = new RangeRelease(100, 200, 300);
        var victim = release.Entries[1];
        if (why == "a folder in the way")
        {
            Directory.CreateDirectory(Path.Combine(Save, victim.fileName));
        }
        else
        {
            release.Files.Remove(victim.fileName);
            victim.fileName = "../outside.zip";
        }

        var outcome = Download(release);

        Assert.False(outcome.Component.IsSuccess, why);
        Assert.Equal([false], outcome.Completions);
        AssertWritten(release, release.Files.Keys.Where(n => n != victim.fileName));
        Assert.False(File.Exists(Path.Combine(_env.Root, "outside.zip")));
    }

    public void Dispose()
    {
        Downloader.MaxMergeCount = _savedMerge;
        Request.TIMEOUT = _savedTimeout;
        _env.Dispose();
    }
}
