using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Pesk.Content.Publish;
using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Json;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;
using Pesk.Testing.Hosting;

namespace Pesk.DevServer.Tests;

/// <summary>A release made by the content publisher, served from the release folder.</summary>
public sealed class HotResTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new("pesk-devserver-");
    private RunningServer _server = null!;
    private Release _release = null!;

    private string ReleaseDir => _folder.Combine("release");

    public async Task InitializeAsync()
    {
        var package = _folder.Combine("package");
        Write(package, "lua/main.lua", "print('main')");
        Write(package, "lua/util.lua", string.Concat(Enumerable.Repeat("local x = 1\n", 3000)));
        Write(package, "arts/base/a.txt", "a");
        _release = Publisher.Publish(new PublishOptions(package, ReleaseDir));
        // Beside the release, not in it: must never be served.
        File.WriteAllText(_folder.Combine("secret.txt"), "outside");
        _server = await RunningServer.StartAsync(ReleaseDir);
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private Task<HttpResponseMessage> Get(string path, (long From, long To)? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "hotres/" + path);
        if (range is { } r)
            request.Headers.Range = new RangeHeaderValue(r.From, r.To);
        return _server.Http.SendAsync(request);
    }

    [Fact]
    public async Task Every_release_file_comes_back_whole_and_the_query_is_ignored()
    {
        var names = new[] { "hotver_num.txt", "hotver.txt", "res_bundle_data.dat" }.Concat(_release.Entries.Select(e => e.fileName));
        foreach (var name in names)
        {
            using var response = await Get(name + "?t=" + DateTime.Now.Ticks);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(File.ReadAllBytes(Path.Combine(ReleaseDir, name)), await response.Content.ReadAsByteArrayAsync());
        }
        Assert.Contains(_server.Lines, l => l.StartsWith("GET /hotres/hotver_num.txt?t=", StringComparison.Ordinal) && l.Contains(" 200"));
    }

    [Fact]
    public async Task A_throttled_server_sends_the_same_bytes_and_ranges_no_faster_than_its_rate()
    {
        var big = Path.Combine(ReleaseDir, "big.bin");
        var bytes = new byte[96 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(big, bytes);
        await using var slow = await RunningServer.StartAsync(new DevServerOptions { ReleaseDir = ReleaseDir, ThrottleKBps = 128 });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var whole = await slow.Http.GetByteArrayAsync("hotres/big.bin");
        var elapsed = clock.Elapsed;
        var request = new HttpRequestMessage(HttpMethod.Get, "hotres/big.bin") { Headers = { Range = new RangeHeaderValue(1000, 1999) } };
        using var ranged = await slow.Http.SendAsync(request);

        Assert.Equal(bytes, whole);
        // 96 KiB at 128 KiB/s cannot take less than three quarters of a second.
        Assert.True(elapsed >= TimeSpan.FromSeconds(0.7), elapsed.ToString());
        Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
        Assert.Equal(bytes[1000..2000], await ranged.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Each_listed_range_of_the_integration_file_is_exactly_its_archive()
    {
        Assert.Equal(3, _release.Entries.Count);
        foreach (var entry in _release.Entries)
        {
            using var response = await Get("res_bundle_data.dat", (entry.startPos, entry.endPos));
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            Assert.Equal(File.ReadAllBytes(Path.Combine(ReleaseDir, entry.fileName)), await response.Content.ReadAsByteArrayAsync());
        }
        var length = new FileInfo(Path.Combine(ReleaseDir, "res_bundle_data.dat")).Length;
        using var outside = await Get("res_bundle_data.dat", (length, length + 10));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, outside.StatusCode);
    }

    [Theory]
    [InlineData("/hotres/nothing.txt")]
    [InlineData("/hotres/lua")]
    [InlineData("/hotres/../secret.txt")]
    [InlineData("/hotres/..%2fsecret.txt")]
    [InlineData("/hotres/%2e%2e/secret.txt")]
    [InlineData("/hotres/..%5csecret.txt")]
    [InlineData("/secret.txt")]
    public async Task Nothing_but_files_inside_the_release_is_served(string target)
    {
        // A raw request, so that no client tidies the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.HttpPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var reply = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", reply);
        Assert.DoesNotContain("outside", reply);
    }

    [Theory]
    [InlineData("lua/main.lua.zip", true)]
    [InlineData("hotver.txt", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("lua/../../secret.txt", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("lua", false)]
    [InlineData("", false)]
    public void A_path_resolves_only_to_a_file_inside_the_release(string path, bool found)
    {
        var files = new HotResFiles(ReleaseDir);
        Assert.Equal(found, files.TryResolve(path, out var file));
        if (found)
            Assert.Equal(Path.Combine(ReleaseDir, path), file);
    }

    [Fact]
    public void An_absolute_path_never_escapes_the_release()
    {
        Assert.False(new HotResFiles(ReleaseDir).TryResolve(_folder.Combine("secret.txt"), out _));
    }

    [Fact]
    public async Task The_hosts_update_tasks_take_the_release_from_the_address_the_update_endpoint_gives()
    {
        using var host = new UpdateSandbox("pesk-devserver-");
        using var response = await _server.PostFormAsync(DevServerHost.UpdatePath, ("cmd", "version"), ("param", ""), ("type", "Linux"), ("version", AppConst.AppVersion));
        var record = JsonDocument.FromString(await response.Content.ReadAsStringAsync()).Object!["version"].ToArray()[0].ToObject();
        var baseUrl = DESEncrypt.decrypt(record["url"].ToString());
        var runtime = new Runtime();

        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "hotver_num.txt"), "0");
        File.WriteAllBytes(Path.Combine(data, "hotver.txt"), VersionList.Encode([]));
        File.WriteAllBytes(Path.Combine(data, "hotver_remote.txt"), VersionList.Encode([]));
        var number = await (await Get("hotver_num.txt?t=1")).Content.ReadAsStringAsync();
        var task = new GetUpdateFilesTask(baseUrl, Util.DataZipPath, number);
        string? error = "not called";
        task.OnCompelete = e => error = e;
        Frames.RunRoutine(runtime, task);
        Assert.Null(error);
        Assert.Equal(3, task.updateFiles.Count);

        Downloader.MaxMergeCount = 524288;
        var downloader = HotResDownloader.Get(runtime.CreateObject("downloader"));
        downloader.SetDownloadFiles(task.updateFiles, baseUrl, Util.DataZipPath);
        Frames.RunRoutine(runtime, downloader.StartWithCor());
        Assert.True(downloader.IsSuccess);
        Assert.Contains(_server.Lines, l => l.StartsWith("GET /hotres/res_bundle_data.dat", StringComparison.Ordinal) && l.Contains(" 206 bytes="));

        var verify = new VerifyCompressFilesTask(task.updateFiles);
        Frames.RunRoutine(runtime, verify);
        Assert.True(verify.verify);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }
}
