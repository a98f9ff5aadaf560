using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class HttpDldFileTests
{
    private static byte[] Remote(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static (bool Result, List<string> Lines) Download(string url, string local)
    {
        var output = new StringWriter();
        HttpDldFile.s_output = output;
        try
        {
            var result = new HttpDldFile().Download(url, local);
            return (result, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList());
        }
        finally
        {
            HttpDldFile.s_output = null;
        }
    }

    [Fact]
    public void A_partial_file_continues_from_its_length()
    {
        using var env = new UpdateTestEnv();
        var remote = Remote(3000);
        using var server = new TestHttpServer(req => TestResponse.Ranged(req, remote));
        var local = Path.Combine(env.Root, "file.bin");
        File.WriteAllBytes(local, remote[..1000]);

        var (result, lines) = Download(server.BaseUrl + "/file.bin", local);

        Assert.True(result);
        Assert.Equal(remote, File.ReadAllBytes(local));
        Assert.Equal([null, "bytes=1000-"], server.Requests.Select(r => r.Range));
        Assert.Equal("remoteFileLength=3000", lines[0]);
        Assert.Equal("percent=50%", lines[1]);
        Assert.Equal("percent=100%", lines[^1]);
        Assert.Equal(5, lines.Count);
    }

    [Fact]
    public void A_missing_file_is_fetched_whole()
    {
        using var env = new UpdateTestEnv();
        var remote = Remote(1500);
        using var server = new TestHttpServer(req => TestResponse.Ranged(req, remote));
        var local = Path.Combine(env.Root, "file.bin");
        var (result, lines) = Download(server.BaseUrl + "/file.bin", local);
        Assert.True(result);
        Assert.Equal(remote, File.ReadAllBytes(local));
        Assert.Equal(["remoteFileLength=1500", "percent=34%", "percent=68%", "percent=100%"], lines);
        Assert.All(server.Requests, r => Assert.Null(r.Range));
    }

    [Fact]
    public void A_complete_local_file_asks_for_no_body()
    {
        using var env = new UpdateTestEnv();
        var remote = Remote(3000);
        using var server = new TestHttpServer(req => TestResponse.Ranged(req, remote));
        var local = Path.Combine(env.Root, "file.bin");
        File.WriteAllBytes(local, remote);
        var (result, lines) = Download(server.BaseUrl + "/file.bin", local);
        Assert.False(result);
        Assert.Equal(["remoteFileLength=3000", "本地文件长度3000已经大于等于远程文件长度3000"], lines);
        Assert.Null(Assert.Single(server.Requests).Range);
    }

    [Fact]
    public void A_remote_length_of_745_means_the_file_is_missing()
    {
        using var env = new UpdateTestEnv();
        using var server = new TestHttpServer(req => TestResponse.Ok(new byte[745]));
        var local = Path.Combine(env.Root, "file.bin");
        var (result, lines) = Download(server.BaseUrl + "/x", local);
        Assert.False(result);
        Assert.Equal(["remoteFileLength=745", "远程文件不存在."], lines);
        Assert.False(File.Exists(local));
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending()
    {
        using var env = new UpdateTestEnv();
        var remote = Remote(2000);
        using var server = new TestHttpServer(_ => TestResponse.Ok(remote));
        var local = Path.Combine(env.Root, "file.bin");
        File.WriteAllBytes(local, remote[..700]);
        var (result, _) = Download(server.BaseUrl + "/x", local);
        Assert.True(result);
        Assert.Equal(remote, File.ReadAllBytes(local));
    }

    [Fact]
    public void Failures_return_false_and_never_throw()
    {
        using var env = new UpdateTestEnv();
        Assert.Equal(0, HttpDldFile.GetHttpLength("http://127.0.0.1:1/none"));
        Assert.Equal(0, HttpDldFile.GetHttpLength("not a url"));
        var (result, lines) = Download("http://127.0.0.1:1/none", Path.Combine(env.Root, "f.bin"));
        Assert.False(result);
        Assert.Equal("remoteFileLength=0", lines[0]);

        var remote = Remote(2000);
        using var server = new TestHttpServer(req => req.Range is null ? TestResponse.Ok(remote) : TestResponse.NotFound);
        var local = Path.Combine(env.Root, "part.bin");
        File.WriteAllBytes(local, remote[..100]);
        (result, _) = Download(server.BaseUrl + "/x", local);
        Assert.False(result);
        Assert.Equal(remote[..100], File.ReadAllBytes(local));
        (result, _) = Download(server.BaseUrl + "/x", Path.Combine(env.Root, "no", "such", "folder.bin"));
        Assert.False(result);
    }
}
