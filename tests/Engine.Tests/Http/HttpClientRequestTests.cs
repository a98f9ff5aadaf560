using System.Net;
using System.Net.Sockets;
using Pesk.Engine.Core;
using Pesk.Engine.Http;
using Pesk.Engine.Web;
using Pesk.Testing;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Engine.Tests.Http;

public sealed class HttpClientRequestTests : IClassFixture<SampleHttpServer>
{
    private readonly TestHttpServer _server;

    public HttpClientRequestTests(SampleHttpServer server) => _server = server.Http;

    [Fact]
    public void Post_form_completes_on_the_Main_thread_in_one_frame()
    {
        var rt = new Runtime();
        var calls = new List<(HttpRequestState state, int frame, bool main, int status)>();
        var request = new HttpClientRequest(_server.Url("/echo"), HttpMethod.Post, (r, res) =>
            calls.Add((r.State, rt.Time.FrameCount, rt.IsMainThread, res?.StatusCode ?? -1)));
        request.AddField("cmd", "stop_notify");
        request.AddField("param", "");
        request.ConnectTimeout = TimeSpan.FromSeconds(4);
        Assert.Equal(HttpRequestState.Initial, request.State);
        request.Send(rt);
        Assert.Equal(HttpRequestState.Queued, request.State);
        Frames.TickUntil(rt, () => request.IsDone);

        Assert.Equal(new[] { (HttpRequestState.Finished, rt.Time.FrameCount, true, 200) }, calls);
        Assert.Equal("cmd=stop_notify&param=", request.Response!.DataAsText);
        Assert.Null(request.Exception);
        Assert.False(request.IsFailed);
        Assert.StartsWith(WebForm.ContentType, request.Response.GetFirstHeaderValue("content-type"));
    }

    [Fact]
    public void Streamed_range_arrives_in_fragments_through_processing_calls()
    {
        var rt = new Runtime();
        var states = new List<HttpRequestState>();
        var fragments = new List<byte[]>();
        string? contentLength = null;
        var request = new HttpClientRequest(_server.Url("/bytes/3000000"), callback: (r, res) =>
        {
            states.Add(r.State);
            contentLength ??= res?.GetFirstHeaderValue("content-length");
            if (r.GetStreamedFragments() is { } got)
                fragments.AddRange(got);
        });
        request.UseStreaming = true;
        request.SetRangeHeader(1_048_576, 2_097_151);
        request.Send(rt);
        Frames.TickUntil(rt, () => request.IsDone);

        Assert.Equal("1048576", contentLength);
        Assert.Equal(HttpRequestState.Finished, states[^1]);
        Assert.All(states.SkipLast(1), s => Assert.Equal(HttpRequestState.Processing, s));
        Assert.All(fragments, f => Assert.Equal(4096, f.Length));
        Assert.Equal(206, request.Response!.StatusCode);
        Assert.Empty(request.Response.Data);
        Assert.Equal(TestHttpServer.Pattern(3000000).AsSpan(1_048_576, 1_048_576).ToArray(), fragments.SelectMany(f => f).ToArray());
        Assert.Null(request.GetStreamedFragments());
    }

    [Fact]
    public void Not_found_is_a_finished_request_with_its_status()
    {
        var request = new HttpClientRequest(_server.Url("/missing")).Send(null);
        Frames.WaitUntil(() => request.IsDone);
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(404, request.Response!.StatusCode);
        Assert.Equal("Not Found", request.Response.Message);
        Assert.False(request.Response.IsSuccess);
    }

    [Fact]
    public void Failed_ends_carry_their_state()
    {
        var refused = new HttpClientRequest($"http://127.0.0.1:{TestPorts.Unused()}/x").Send(null);

        var slow = new HttpClientRequest(_server.Url("/slow")) { Timeout = TimeSpan.FromSeconds(1) }.Send(null);

        var aborted = new HttpClientRequest(_server.Url("/slow"));
        HttpRequestState? abortedCallback = null;
        aborted.Callback = (r, _) => abortedCallback = r.State;
        aborted.Send(null);
        Thread.Sleep(100);
        aborted.Abort();

        Frames.WaitUntil(() => refused.IsDone && slow.IsDone && aborted.IsDone);

        Assert.Equal(HttpRequestState.Error, refused.State);
        Assert.NotNull(refused.Exception);
        Assert.Null(refused.Response);
        Assert.Equal(HttpRequestState.TimedOut, slow.State);
        Assert.Null(slow.Exception);
        Assert.Equal("TimedOut", slow.State.ToString());
        Assert.Equal(HttpRequestState.Aborted, aborted.State);
        Assert.Equal(HttpRequestState.Aborted, abortedCallback);
        Assert.True(refused.IsFailed && slow.IsFailed && aborted.IsFailed);
    }

    [Fact]
    public void Connecting_to_a_server_that_never_accepts_times_out_the_connection()
    {
        // A listener whose accept queue is full: the kernel drops further connection attempts.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try
                {
                    s.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                }
                fillers.Add(s);
            }
            Thread.Sleep(200);

            var request = new HttpClientRequest($"http://127.0.0.1:{port}/x")
            {
                ConnectTimeout = TimeSpan.FromSeconds(1),
                Timeout = TimeSpan.FromSeconds(20),
            }.Send(null);
            Frames.WaitUntil(() => request.IsDone);
            Assert.Equal(HttpRequestState.ConnectionTimedOut, request.State);
            Assert.Null(request.Exception);
        }
        finally
        {
            foreach (var s in fillers)
                s.Dispose();
        }
    }
}
