using Pesk.Host.Json;
using Pesk.Host.Platform;

namespace Pesk.DevServer.Tests;

/// <summary>The update and stop-server exchanges, read with the host's own JSON reader and cipher.</summary>
public sealed class UpdateEndpointTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(Path.GetTempPath(), "1.2.3_TEST");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<JsonObject> Post(params (string, string)[] fields)
    {
        using var response = await _server.PostFormAsync(DevServerHost.UpdatePath, fields);
        Assert.Equal(200, (int)response.StatusCode);
        var doc = JsonDocument.FromString(await response.Content.ReadAsStringAsync());
        Assert.True(doc.IsObject);
        return doc.Object!;
    }

    [Fact]
    public async Task The_version_reply_names_the_app_version_and_the_enciphered_hot_resource_address()
    {
        var reply = await Post(("cmd", "version"), ("param", "Default"), ("type", "Linux"), ("version", "1.0.0_TEST"));

        Assert.Equal(0, reply["error_code"].ToInt());
        var record = reply["version"].ToArray()[0].ToObject();
        Assert.Equal("1.2.3_TEST", record["version"].ToString());
        Assert.Equal("1", record["down_merge"].ToString());
        Assert.Equal(_server.Host.HotResBaseUrl, DESEncrypt.decrypt(record["url"].ToString()));
        Assert.StartsWith($"http://127.0.0.1:{_server.Host.HttpPort}/", _server.Host.HotResBaseUrl);
        Assert.Contains(_server.Lines, l => l.Contains("cmd=version") && l.Contains("version=1.0.0_TEST"));
    }

    [Fact]
    public async Task The_download_fields_and_another_hot_resource_address_come_from_the_options()
    {
        await using var other = await RunningServer.StartAsync(new DevServerOptions
        {
            ReleaseDir = Path.GetTempPath(), DownType = 3, DownSwitch = 1, DownMerge = 0, HotResUrl = "http://127.0.0.1:8080/cdn",
        });
        using var response = await other.PostFormAsync(DevServerHost.UpdatePath, ("cmd", "version"));
        var record = JsonDocument.FromString(await response.Content.ReadAsStringAsync()).Object!["version"].ToArray()[0].ToObject();

        Assert.Equal(("3", "1", "0"), (record["down_type"].ToString(), record["down_switch"].ToString(), record["down_merge"].ToString()));
        Assert.Equal("http://127.0.0.1:8080/cdn", DESEncrypt.decrypt(record["url"].ToString()));

        var plain = await Post(("cmd", "version"));
        var first = plain["version"].ToArray()[0].ToObject();
        Assert.False(first.ContainsKey("down_type"));
        Assert.False(first.ContainsKey("down_switch"));
    }

    [Fact]
    public async Task The_stop_server_reply_says_no_notice_with_an_empty_list()
    {
        var reply = await Post(("cmd", "stop_notify"), ("param", ""));

        Assert.NotEqual(0, reply["error_code"].ToInt());
        Assert.Equal(0, reply["stop_notify"].ToArray().Count);
    }

    [Fact]
    public async Task An_unknown_command_is_refused_and_a_body_that_is_no_form_is_a_bad_request()
    {
        var reply = await Post(("cmd", "reboot"));
        Assert.NotEqual(0, reply["error_code"].ToInt());

        using var raw = await _server.Http.PostAsync(DevServerHost.UpdatePath.TrimStart('/'), new StringContent("{\"cmd\":\"version\"}"));
        Assert.Equal(400, (int)raw.StatusCode);
    }
}
