using System.Text;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class EngineDownloadTests : IDisposable
{
    private readonly UpdateTestEnv _env = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly HashSet<string> _failing = new();
    private readonly TestHttpServer _server;
    private int _answerMs;
    private int _answering;
    private int _mostAnswering;

    public EngineDownloadTests()
    {
        _server = new TestHttpServer(r =>
        {
            var now = Interlocked.Increment(ref _answering);
            InterlockedMax(ref _mostAnswering, now);
            Thread.Sleep(_answerMs);
            Interlocked.Decrement(ref _answering);
            var path = r.PathWithoutQuery;
            if (_failing.Contains(path))
                return new TestResponse(500, [], new Dictionary<string, string>());
            return _files.TryGetValue(path, out var body) ? TestResponse.Ok(body) : TestResponse.NotFound;
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _env.Dispose();
    }

    private FileEntity Entity(string name, string? content = null)
    {
        if (content is not null)
            _files["/res/" + name] = Encoding.UTF8.GetBytes(content);
        return new FileEntity
        {
            fileName = name,
            fileUrl = _server.BaseUrl + "/res/" + name,
            filePath = Path.Combine(_env.ZipPath, name),
            size = content?.Length ?? 10,
        };
    }

    private static void InterlockedMax(ref int target, int value)
    {
        var seen = Volatile.Read(ref target);
        while (value > seen && Interlocked.CompareExchange(ref target, value, seen) is var was && was != seen)
            seen = was;
    }

    private List<string> Fetched(string name) =>
        _server.Requests.Where(r => r.PathWithoutQuery == "/res/" + name).Select(r => r.Path).ToList();

    [Fact]
    public void A_list_that_succeeds_is_fetched_once_each_in_order_without_retries()
    {
        var a = Entity("a/one.zip", "first file");
        var b = Entity("two.zip", "second");
        Directory.CreateDirectory(_env.ZipPath);
        File.WriteAllText(b.filePath, "an older and much longer file that must be replaced");
        var task = new EngineDownloadFilesTask([a, b]);

        _env.Run(task);

        Assert.Empty(task.failedList);
        Assert.Equal("first file", File.ReadAllText(a.filePath));
        Assert.Equal("second", File.ReadAllText(b.filePath));
        Assert.Equal(["/res/a/one.zip", "/res/two.zip"], _server.Requests.Select(r => r.PathWithoutQuery));
        Assert.All(_server.Requests, r => Assert.Contains('?', r.Path));
        Assert.Equal(16, task.currentSize);
        Assert.Equal((1f, "0.1M/0.1M"), (UpdateManager.Instance.percent, UpdateManager.Instance.description));
        Assert.DoesNotContain(_env.Log, l => l.StartsWith("retryTimes", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_longer_than_the_list_says_show_the_total_and_are_logged_once()
    {
        var a = Entity("a.zip", new string('a', 1_500_000));
        var b = Entity("b.zip", new string('b', 600_000));
        a.size = 1_000_000;
        b.size = 100_000;
        var task = new EngineDownloadFilesTask([a, b]);

        _env.Run(task);

        Assert.Empty(task.failedList);
        Assert.Equal(2_100_000, task.currentSize);
        var total = Util.ToByteUnitFormat(1_100_000);
        Assert.Equal((1f, $"{total}M/{total}M"), (UpdateManager.Instance.percent, UpdateManager.Instance.description));
        Assert.Single(_env.Log, l => l.StartsWith("download received", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 3, new[] { "retryTimes = 2failedCount1", "retryTimes = 1failedCount1" })]
    [InlineData(0, 1, new string[0])]
    public void A_file_that_always_fails_is_retried_in_rounds_and_listed(int retryTimes, int attempts, string[] warnings)
    {
        AppConst.dowloadRetryTimes = retryTimes;
        var good = Entity("good.zip", "fine");
        var bad = Entity("bad.zip", "never");
        _failing.Add("/res/bad.zip");
        var task = new EngineDownloadFilesTask([bad, good]);

        var frames = _env.Run(task);

        var failed = Assert.Single(task.failedList);
        Assert.Same(bad, failed.fileEntity);
        Assert.Contains("500", failed.error);
        Assert.Equal(attempts, Fetched("bad.zip").Count);
        Assert.Single(Fetched("good.zip"));
        Assert.Equal(warnings, _env.Log.Where(l => l.StartsWith("retryTimes", StringComparison.Ordinal)));
        // Each retry round first waits half a second of game time: 15 frames of 1/30 s.
        Assert.True(frames >= 15 * retryTimes, $"{frames} frames");
        Assert.Equal(Fetched("bad.zip").Count, Fetched("bad.zip").Distinct().Count());
        Assert.False(File.Exists(bad.filePath));
    }

    [Fact]
    public void A_missing_file_fails_with_the_engines_error_text()
    {
        AppConst.dowloadRetryTimes = 0;
        var task = new EngineDownloadFilesTask([Entity("absent.zip")]);

        _env.Run(task);

        Assert.Contains("404", Assert.Single(task.failedList).error);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("gopher")]
    public void A_request_that_ends_as_it_starts_fails_its_file_once_and_the_next_files_go_one_at_a_time(string kind)
    {
        AppConst.dowloadRetryTimes = 0;
        // Answers that take a while: a second request sent while one runs is seen by the server.
        _answerMs = 150;
        var first = Entity("first.zip", "one");
        var refused = new FileEntity
        {
            fileName = "refused.zip",
            // Sent from the first file's transfer thread, these end inside the send.
            fileUrl = kind == "file" ? new Uri(Path.Combine(_env.Root, "nowhere", "refused.zip")).AbsoluteUri : "gopher://127.0.0.1/refused.zip",
            filePath = Path.Combine(_env.ZipPath, "refused.zip"),
            size = 10,
        };
        var third = Entity("third.zip", "three");
        var fourth = Entity("fourth.zip", "four");
        var task = new EngineDownloadFilesTask([first, refused, third, fourth]);

        _env.Run(task);

        Assert.Same(refused, Assert.Single(task.failedList).fileEntity);
        Assert.Equal(1, Volatile.Read(ref _mostAnswering));
        Assert.Equal(["/res/first.zip", "/res/third.zip", "/res/fourth.zip"], _server.Requests.Select(r => r.PathWithoutQuery));
        Assert.Equal(("one", "three", "four"), (File.ReadAllText(first.filePath), File.ReadAllText(third.filePath), File.ReadAllText(fourth.filePath)));
        Assert.False(File.Exists(refused.filePath));
        Assert.Equal(12, task.currentSize);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200_000)]
    public void An_attempt_stopped_after_its_body_came_puts_nothing_in_place(int length)
    {
        // A stop can reach an attempt that has just ended, before its body is put in place.
        var entity = Entity("stopped.zip", new string('s', length));
        var task = new EngineDownloadTask();
        task.Download(entity);
        var request = task.m_webRequest!;
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.Error);

        task.Dispose();

        Assert.False(task.ProcessWrite());
        Assert.False(File.Exists(entity.filePath));
        Assert.False(File.Exists(entity.filePath + DownloadTask.TempSuffix));
    }

    [Theory]
    [InlineData(2097152L, 60)]
    [InlineData(2097153L, 240)]
    [InlineData(0L, 60)]
    public void Files_above_two_mebibytes_get_four_times_the_time_out(long size, int seconds) =>
        Assert.Equal(seconds, EngineDownloadTask.TimeoutFor(size));

    [Theory]
    [InlineData("/res/num.txt", "42", 200)]
    [InlineData("/res/none.txt", null, 404)]
    public void The_component_calls_the_script_function_before_the_host_callback(string path, string? body, long status)
    {
        if (body is not null)
            _files[path] = Encoding.UTF8.GetBytes(body);
        var comp = EngineDownloadComp.Get();
        Assert.Equal("EngineDownloadComp", comp.SceneObject.Name);
        Assert.Same(comp, EngineDownloadComp.GetComp(comp.SceneObject));
        comp.url = _server.BaseUrl + path;
        var www = comp.CreateWebRequest();
        Assert.Equal(20, www.Timeout);
        var calls = new List<string>();
        comp.onFinished = w => calls.Add("script " + w.ResponseCode);
        comp.onCompelete = w => calls.Add("host " + (w.Error is null ? w.Text : "error"));

        comp.Download();
        _env.RunUntil(() => calls.Count == 2);

        Assert.Equal(["script " + status, "host " + (body ?? "error")], calls);
        Assert.Equal(body is null, _env.Log.Any(l => l.StartsWith("StartDownload = ", StringComparison.Ordinal)));
    }
}
