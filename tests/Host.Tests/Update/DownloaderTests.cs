using System.Text;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class DownloaderTests : IDisposable
{
    private readonly UpdateTestEnv _env = new();

    private sealed class Events
    {
        public List<(string File, byte[] Buff)> Files { get; } = new();
        public List<string> Errors { get; } = new();
        public List<bool> Completions { get; } = new();

        public void Attach(DownloaderConfig config)
        {
            config.OnFileComplete += (f, b, _) => Files.Add((f, b));
            config.OnFileError += (_, _, reason, _) => Errors.Add(reason);
            config.OnComplete += Completions.Add;
        }
    }

    private Events Run(DownloaderConfig config)
    {
        var events = new Events();
        events.Attach(config);
        var downloader = new Downloader(config);
        downloader.Start();
        _env.RunUntil(() =>
        {
            downloader.Update();
            return events.Completions.Count > 0;
        });
        for (var i = 0; i < 5; i++)
        {
            downloader.Update();
            _env.Runtime.Tick(1.0 / 30);
        }
        return events;
    }

    [Theory]
    [InlineData(206, false, "1: response code 206\n2: response code 206\n3: response code 206")]
    [InlineData(200, true, "")]
    public void A_request_without_a_range_takes_only_a_200_answer(int status, bool success, string reason)
    {
        var body = Encoding.ASCII.GetBytes("the whole file");
        using var server = new TestHttpServer(_ => new TestResponse(status, body, new Dictionary<string, string>()));
        var config = new DownloaderConfig(server.BaseUrl + "/", 1, ["a.zip"]) { integrationFileName = "whole.dat", isMergeFile = false };
        config.SetMD5([UpdateTestEnv.Md5(body).ToUpperInvariant()]);

        var events = Run(config);

        Assert.Equal([success], events.Completions);
        Assert.All(server.Requests, r => Assert.Null(r.Range));
        if (success)
            Assert.Equal(body, Assert.Single(events.Files).Buff);
        else
            Assert.Equal(reason, Assert.Single(events.Errors));
    }

    [Fact]
    public void An_empty_host_fails_every_range_and_still_completes_once()
    {
        var config = new DownloaderConfig("", 3, ["a.zip", "b.zip"]) { integrationFileName = "res_bundle_data.dat", isMergeFile = false };

        var events = Run(config);

        Assert.Equal([false], events.Completions);
        Assert.Equal(["https host is null or empty", "https host is null or empty"], events.Errors);
        Assert.Contains("httpurl and fileNames can not be empty or null!", _env.Log);
    }

    [Theory]
    [InlineData(0u, 2097152u, 60)]
    [InlineData(0u, 2097153u, 240)]
    [InlineData(10u, 20u, 60)]
    public void Ranges_above_two_mebibytes_get_four_times_the_time_out(uint start, uint end, int timeout)
    {
        using var server = new TestHttpServer(_ => TestResponse.NotFound);
        var request = new HttpRequest(server.BaseUrl + "/", "res_bundle_data.dat", start, end, null);
        request.Start(false);
        request.Stop();
        Assert.Equal(timeout, request.Timeout);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 1048576 })]
    [InlineData(new[] { 1048576, 1 })]
    [InlineData(new[] { 700_000, 700_000, 3_000_000, 16_384 })]
    public void The_growing_buffer_keeps_exactly_the_bytes_written(int[] chunks)
    {
        var rng = new Random(chunks.Length);
        var all = new List<byte>();
        var buffer = new FileWriterBuffer();
        foreach (var n in chunks)
        {
            var chunk = new byte[n];
            rng.NextBytes(chunk);
            all.AddRange(chunk);
            buffer.Write(chunk, 0, n);
            Assert.Null(buffer.Data);
        }
        buffer.Write((byte)7);
        all.Add(7);
        buffer.WriteEnd();
        Assert.Equal(all.ToArray(), buffer.Data);
    }

    [Fact]
    public void Md5_checks_ignore_case_except_the_recording_form()
    {
        var bytes = Encoding.ASCII.GetBytes("xxabcxx");
        var md5 = UpdateTestEnv.Md5(Encoding.ASCII.GetBytes("abc"));
        Assert.True(FileCheck.CheckByMD5(bytes, 2, 3, md5));
        Assert.True(FileCheck.CheckByMD5(bytes, 2, 3, md5.ToUpperInvariant()));
        Assert.False(FileCheck.CheckByMD5(bytes, md5));
        var sb = new StringBuilder("md5=");
        FileCheck.CheckByMD5(bytes, 2, 3, sb);
        Assert.Equal("md5=" + md5.ToUpperInvariant(), sb.ToString());
        var record = md5;
        Assert.False(FileCheck.CheckMD5(bytes, 2, 3, ref record));
        Assert.Equal(md5.ToUpperInvariant(), record);
        Assert.True(FileCheck.CheckMD5(bytes, 2, 3, ref record));
    }

    public void Dispose() => _env.Dispose();
}
