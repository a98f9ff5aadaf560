using System.Collections;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Web;
using Pesk.Testing;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<SampleHttpServer>
{
    private readonly TestHttpServer _server;

    public WebRequestTests(SampleHttpServer server) => _server = server.Http;

    private static WebRequest Run(WebRequest request)
    {
        request.Send(null);
        Frames.WaitUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void Get_buffers_the_whole_body_as_bytes_and_text()
    {
        var request = Run(WebRequest.Get(_server.Url("/text")));
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("hello wörld", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello wörld"), request.Bytes);
        Assert.Equal((ulong)request.Bytes!.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Post_sends_form_fields_and_request_headers()
    {
        var form = new WebForm().AddField("cmd", "stop_notify").AddField("param", "").AddField("text", "中文 & = +");
        var request = WebRequest.Post(_server.Url("/echo"), form);
        request.SetRequestHeader("X-Pesk", "one");
        request.SetRequestHeader("x-pesk", "two");
        Run(request);

        Assert.Equal(200, request.ResponseCode);
        var seen = _server.Requests.Last(r => r.Path == "/echo" && r.Headers.ContainsKey("X-Pesk"));
        Assert.Equal("POST", seen.Method);
        Assert.Equal("two", seen.Headers["X-Pesk"]);
        Assert.Equal(WebForm.ContentType, seen.Headers["Content-Type"]);
        var fields = seen.BodyText.Split('&').Select(p => p.Split('=')).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(new Dictionary<string, string> { ["cmd"] = "stop_notify", ["param"] = "", ["text"] = "中文 & = +" }, fields);
    }

    [Theory]
    [InlineData("bytes=1000-", 1000, 4000)]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=-100", 4900, 100)]
    public void Range_header_asks_for_part_of_the_body(string range, int first, int count)
    {
        var request = WebRequest.Get(_server.Url("/bytes/5000"));
        request.SetRequestHeader("Range", range);
        Run(request);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(TestHttpServer.Pattern(5000).AsSpan(first, count).ToArray(), request.Bytes);
        Assert.Null(request.Error);
    }

    public static TheoryData<string, string, bool, bool, long, string> Failures() => new()
    {
        // case, path, network error, http error, code, error text
        { "404", "/missing", false, true, 404, "HTTP/1.1 404 Not Found" },
        { "refused", "refused", true, false, 0, "Cannot connect to destination host" },
        { "time-out before the answer", "/slow", true, false, 0, "Request timeout" },
        { "time-out inside the body", "/stall", true, false, 200, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_set_their_flags_code_and_text(string name, string path, bool network, bool http, long code, string error)
    {
        var url = path == "refused" ? $"http://127.0.0.1:{TestPorts.Unused()}/x" : _server.Url(path);
        var request = WebRequest.Get(url);
        request.Timeout = 1;
        Run(request);
        Assert.True(network == request.IsNetworkError, name);
        Assert.Equal(http, request.IsHttpError);
        Assert.Equal(error, request.Error);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error == "Request timeout", request.IsTimedOut);
        if (path == "/missing")
            Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void Abort_ends_a_running_request_as_a_network_error()
    {
        var request = WebRequest.Get(_server.Url("/slow")).Send(null);
        Thread.Sleep(100);
        request.Abort();
        Frames.WaitUntil(() => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(request.IsTimedOut);

        var never = WebRequest.Get(_server.Url("/text"));
        never.Abort();
        never.Send(null);
        Assert.True(never.IsDone);
        Assert.Equal("Request aborted", never.Error);
    }

    [Fact]
    public void Reads_file_addresses_and_plain_paths()
    {
        var dir = Directory.CreateTempSubdirectory("pesk-web-");
        try
        {
            var path = Path.Combine(dir.FullName, "a file.bin");
            File.WriteAllBytes(path, TestHttpServer.Pattern(3000));

            var byUri = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
            Assert.StartsWith("file://", byUri.Url);
            Assert.Equal(TestHttpServer.Pattern(3000), byUri.Bytes);
            Assert.Equal(200, byUri.ResponseCode);
            Assert.Null(byUri.Error);

            var ranged = WebRequest.Get(path);
            ranged.SetRequestHeader("Range", "bytes=1000-");
            Run(ranged);
            Assert.Equal(206, ranged.ResponseCode);
            Assert.Equal(TestHttpServer.Pattern(3000)[1000..], ranged.Bytes);

            var missing = Run(WebRequest.Get(Path.Combine(dir.FullName, "nope.txt")));
            Assert.True(missing.IsNetworkError);
            Assert.Contains("nope.txt", missing.Error);
            Assert.Empty(missing.Bytes!);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private sealed class Fetcher : Behaviour
    {
        public WebRequest? Request;
        public int ResumedFrame = -1;
        public int CompletedFrame = -1;
        public bool CompletedOnMainThread;

        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.Get(url);
            Request.Completed += _ =>
            {
                CompletedFrame = Runtime.Time.FrameCount;
                CompletedOnMainThread = Runtime.IsMainThread;
            };
            yield return Request.Send(Runtime);
            ResumedFrame = Runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void Routine_resumes_in_the_frame_after_the_request_is_done()
    {
        var rt = new Runtime();
        var fetcher = rt.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Fetch(_server.Url("/bytes/100000")));
        var doneSeenInUpdate = -1;
        rt.AddSystem(FramePhase.Input, () =>
        {
            if (doneSeenInUpdate < 0 && fetcher.Request!.IsDone)
                doneSeenInUpdate = rt.Time.FrameCount;
        });
        Frames.TickUntil(rt, () => fetcher.ResumedFrame > 0);

        Assert.True(fetcher.CompletedOnMainThread);
        Assert.Equal(fetcher.CompletedFrame + 1, fetcher.ResumedFrame);
        Assert.Equal(fetcher.ResumedFrame, doneSeenInUpdate);
        Assert.Equal(200, fetcher.Request!.ResponseCode);
        Assert.Equal(100000, fetcher.Request.Bytes!.Length);
    }

    [Fact]
    public void Streaming_receiver_gets_every_fragment_on_the_Main_thread_before_done()
    {
        var rt = new Runtime();
        var received = new MemoryStream();
        var offMainThread = 0;
        var afterDone = 0;
        WebRequest? request = null;
        var receiver = new StreamingReceiver((data, length) =>
        {
            if (!rt.IsMainThread)
                offMainThread++;
            if (request!.IsDone)
                afterDone++;
            received.Write(data, 0, length);
        });
        request = new WebRequest(_server.Url("/bytes/300000"), WebRequest.MethodGet, receiver);
        request.Send(rt);
        Frames.TickUntil(rt, () => request.IsDone);

        Assert.Equal(0, offMainThread);
        Assert.Equal(0, afterDone);
        Assert.True(receiver.IsComplete);
        Assert.Equal(300000, receiver.ContentLength);
        Assert.Equal(TestHttpServer.Pattern(300000), received.ToArray());
        Assert.Null(request.Bytes);
        Assert.Equal(300000ul, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Streaming_receiver_can_stop_the_transfer(bool onMainThread)
    {
        var calls = 0;
        var request = new WebRequest(_server.Url("/bytes/2000000"), WebRequest.MethodGet,
            new StreamingReceiver((_, _) => ++calls < 2));
        if (onMainThread)
        {
            // The transfer may well end before the main thread sees the refusal; it still counts.
            var rt = new Runtime();
            request.Send(rt);
            Frames.TickUntil(rt, () => request.IsDone);
        }
        else
        {
            Run(request);
            Assert.True(request.DownloadedBytes < 2000000);
        }
        Assert.Equal(2, calls);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Simple_fetch_gives_bytes_text_and_error()
    {
        var rt = new Runtime();
        var ok = new WebFetch(_server.Url("/text"), null, rt);
        var missing = new WebFetch(_server.Url("/missing"), null, rt);
        var posted = new WebFetch(_server.Url("/echo"), new WebForm().AddField("a", "1"), rt);
        Assert.Equal("", ok.Text);
        Frames.TickUntil(rt, () => ok.IsDone && missing.IsDone && posted.IsDone);

        Assert.Null(ok.Error);
        Assert.Equal("hello wörld", ok.Text);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal("a=1", posted.Text);
    }

    [Fact]
    public void Settings_are_fixed_once_sent()
    {
        var request = WebRequest.Get(_server.Url("/text")).Send(null);
        Assert.Throws<InvalidOperationException>(() => request.Url = "x");
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b"));
        Assert.Throws<InvalidOperationException>(() => request.Send(null));
        Frames.WaitUntil(() => request.IsDone);
    }
}
