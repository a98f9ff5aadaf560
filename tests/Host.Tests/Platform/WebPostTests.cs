using System.Text.RegularExpressions;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Platform;

public sealed class WebPostTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly Queue<string> _replies = new();
    private readonly TestHttpServer _server;

    public WebPostTests()
    {
        _server = new TestHttpServer(_ =>
        {
            lock (_replies)
                return TestResponse.Ok(_replies.Count > 0 ? _replies.Dequeue() : "{\"error_code\":0}");
        });
        var port = new Uri(_server.BaseUrl).Port;
        AppConst.WebIp = "127.0.0.1";
        AppConst.WebPort = port.ToString();
        AppConst.ChannelCode = "PESKA10001";
    }

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    private void Reply(params string[] bodies)
    {
        lock (_replies)
        {
            foreach (var b in bodies)
                _replies.Enqueue(b);
        }
    }

    private bool PostAndWait(int type)
    {
        var done = 0;
        Util.GameDotWithCB(type, () => done++);
        var finished = _box.TickUntil(() => done > 0);
        _box.Ticks(1);
        Assert.Equal(finished ? 1 : 0, done);
        return finished;
    }

    private string[] SentCounts() => _server.Requests
        .Select(r => Regex.Match(r.Form["param"], "\"count\":\"(\\d+)\"").Groups[1].Value)
        .ToArray();

    [Fact]
    public void Accepted_posts_count_up_and_rejected_ones_keep_their_count()
    {
        Reply("{\"error_code\":0}", "{\"error_code\":0}", "{\"error_code\":1}", "{\"no_code\":0}", "{\"error_code\":0}");
        for (var i = 0; i < 5; i++)
            Assert.True(PostAndWait(2));
        Assert.Equal(new[] { "1", "2", "3", "3", "3" }, SentCounts());
        Assert.Equal(4, WebPost.Instance.CountOf(2));
        Assert.Equal(1, WebPost.Instance.CountOf(7));
        var first = _server.Requests.First();
        Assert.Equal("/game_manager/TslogServlet", first.Path);
        Assert.Equal("login_before", first.Form["cmd"]);
        Assert.Matches("^\\{\"channel_id\":\"PESKA10001\",\"channel\":\"Default\",\"type\":\"2\",\"platform_name\":\"LinuxPlayer\",\"system_info\":\".*\",\"device_name\":\"Test Device Model\",\"unique_id\":\"test-device\",\"use_astc\":\"False\",\"count\":\"1\"\\}$", first.Form["param"]);
    }

    [Fact]
    public void Disabled_reporting_calls_back_at_once_and_sends_nothing_but_the_routine_still_sends()
    {
        LOG.RegLogHander(true);
        AppConst.isGameDotEnable = false;
        var called = 0;
        Util.GameDotWithCB(5, () => called++);
        Assert.Equal(1, called);
        _box.Ticks(5);
        Assert.Empty(_server.Requests);

        var holder = _box.Runtime.CreateObject("holder").AddComponent<Pesk.Host.App.DontDestroyObject>();
        var routine = holder.StartRoutine(Util.CorGameDot(5));
        Assert.True(_box.TickUntil(() => routine.IsDone));
        var sent = Assert.Single(_server.Requests);
        Assert.DoesNotContain("\"count\"", sent.Form["param"]);
        Assert.DoesNotContain("\"channel\"", sent.Form["param"]);
        Assert.Contains("WebPost Upload success...", _box.LogText());
    }

    [Fact]
    public void A_server_that_is_down_is_logged_and_still_calls_back()
    {
        LOG.RegLogHander(true);
        AppConst.WebPort = TestPorts.Unused().ToString();
        Assert.True(PostAndWait(3));
        Assert.Contains("打点url连不上:: url = http://127.0.0.1:" + AppConst.WebPort + "/game_manager/TslogServlet", _box.LogText());
        Assert.Equal(1, WebPost.Instance.CountOf(3));
    }

    [Theory]
    [InlineData("", "48080")]
    [InlineData("a b", "48080")]
    [InlineData("127.0.0.1", "port")]
    public void An_address_that_cannot_be_asked_is_logged_and_still_calls_back(string ip, string port)
    {
        LOG.RegLogHander(true);
        AppConst.WebIp = ip;
        AppConst.WebPort = port;
        WebPost.Reset();
        Assert.True(PostAndWait(1));
        Assert.Contains($"打点url连不上:: url = http://{ip}:{port}/game_manager/TslogServlet (", _box.LogText());
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_server_that_never_answers_calls_back_after_the_startup_timeout()
    {
        using var silent = new TestHttpServer(_ => TestResponse.Hanging);
        LOG.RegLogHander(true);
        AppConst.WebPort = new Uri(silent.BaseUrl).Port.ToString();
        AppConst.StartupTimeout = TimeSpan.FromSeconds(1);
        WebPost.Reset();
        var done = 0;
        Util.GameDotWithCB(1, () => done++);
        Assert.True(_box.TickWithin(() => done > 0, TimeSpan.FromSeconds(30)), "the report never called back");
        Assert.Single(silent.Requests);
        Assert.Contains("打点url连不上:: url = " + WebPost.serverURL + " (TimedOut)", _box.LogText());
    }

    [Fact]
    public void Values_are_written_unescaped()
    {
        var form = new WebPost.PostForm();
        Assert.Equal("{}", form.ToString());
        form.Add("type", 2);
        form.Add("count", "1");
        Assert.Equal("{\"type\":\"2\",\"count\":\"1\"}", form.ToString());
        form.Add("name", "say \"hi\"");
        var inner = new WebPost.PostForm();
        inner.Add("a", "b");
        form.Add("nested", inner);
        Assert.Equal("{\"type\":\"2\",\"count\":\"1\",\"name\":\"say \"hi\"\",\"nested\":\"{\"a\":\"b\"}\"}", form.ToString());
        form.Clean();
        Assert.Equal("{}", form.ToString());
    }
}
