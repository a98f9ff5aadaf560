using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Json;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;

namespace Pesk.DevServer.Tests;

public sealed class StatisticsTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(Path.GetTempPath());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<int> Post(params (string, string)[] fields)
    {
        using var response = await _server.PostFormAsync(DevServerHost.StatisticsPath, fields);
        Assert.Equal(200, (int)response.StatusCode);
        return JsonDocument.FromString(await response.Content.ReadAsStringAsync()).Object!["error_code"].ToInt();
    }

    [Fact]
    public async Task An_event_is_accepted_and_logged_with_its_type_and_count()
    {
        var param = "{\"channel_id\":\"PESKD10001\",\"channel\":\"Default\",\"type\":\"2\",\"platform_name\":\"LinuxPlayer\",\"count\":\"1\"}";

        Assert.Equal(0, await Post(("cmd", "login_before"), ("param", param)));
        Assert.Contains(_server.Lines, l => l.Contains("type=2 count=1") && l.Contains(param));
    }

    [Fact]
    public async Task An_event_text_that_is_not_json_is_still_accepted_and_logged_as_it_came()
    {
        // The client writes values unescaped, so a quote in a value breaks the JSON.
        var param = "{\"type\":\"5\",\"device_name\":\"a\"b\"}";

        Assert.Equal(0, await Post(("cmd", "login_before"), ("param", param)));
        Assert.Contains(_server.Lines, l => l.EndsWith("param=" + param, StringComparison.Ordinal));
    }

    [Fact]
    public void The_hosts_reporter_sees_its_events_accepted_and_counts_up()
    {
        AppConst.ResetToDefaults();
        AppConst.WebIp = "127.0.0.1";
        AppConst.WebPort = _server.Host.HttpPort.ToString();
        AppConst.isGameDotEnable = true;
        EngineLog.ConsoleOutput = false;
        var runtime = new Runtime();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var done = false;
                Util.GameDotWithCB(2, () => done = true);
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!done)
                {
                    Assert.True(DateTime.UtcNow < deadline, "the post did not complete");
                    runtime.Tick(1.0 / 30);
                    Thread.Sleep(1);
                }
            }
            Assert.Equal(3, WebPost.Instance.CountOf(2));
            Assert.Contains(_server.Lines, l => l.Contains("POST /game_manager/TslogServlet 200 event cmd=login_before type=2 count=1 "));
            Assert.Contains(_server.Lines, l => l.Contains("type=2 count=2 "));
        }
        finally
        {
            AppConst.ResetToDefaults();
        }
    }

    [Fact]
    public async Task A_post_without_the_event_text_is_refused()
    {
        Assert.NotEqual(0, await Post(("cmd", "login_before")));
    }
}
