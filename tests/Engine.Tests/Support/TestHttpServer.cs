using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Pesk.Engine.Web.WebRequest;

namespace Pesk.Engine.Tests.Support;

/// <summary>A small HTTP server on 127.0.0.1 for the web tests.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TestHttpServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
            }
        }
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests the server has seen, in arrival order.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>Deterministic body bytes for "/bytes/N".</summary>
    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
            data[i] = (byte)(i * 31 + (i >> 8));
        return data;
    }

    /// <summary>A port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var req = context.Request;
        var res = context.Response;
        try
        {
            using var body = new MemoryStream();
            await req.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var key in req.Headers.AllKeys)
                headers[key!] = req.Headers[key]!;
            var path = req.Url!.AbsolutePath;
            Requests.Enqueue(new Seen(req.HttpMethod, path, headers, body.ToArray()));

            if (path == "/text")
            {
                await Send(res, 200, Encoding.UTF8.GetBytes("hello wörld"), "text/plain; charset=utf-8");
            }
            else if (path == "/echo")
            {
                await Send(res, 200, body.ToArray(), req.ContentType ?? "application/octet-stream");
            }
            else if (path.StartsWith("/bytes/", StringComparison.Ordinal))
            {
                var data = Pattern(int.Parse(path["/bytes/".Length..]));
                var range = req.Headers["Range"];
                if (range is not null && WebRequest.TryParseRange(range, data.Length, out var from, out var to))
                {
                    res.AddHeader("Content-Range", $"bytes {from}-{to}/{data.Length}");
                    await Send(res, 206, data.AsSpan((int)from, (int)(to - from + 1)).ToArray(), "application/octet-stream");
                }
                else
                {
                    await Send(res, 200, data, "application/octet-stream");
                }
            }
            else if (path == "/slow")
            {
                await Task.Delay(TimeSpan.FromSeconds(20), _stop.Token);
                await Send(res, 200, "late"u8.ToArray(), "text/plain");
            }
            else if (path == "/stall")
            {
                // Headers and part of the body, then nothing.
                res.StatusCode = 200;
                res.ContentLength64 = 100_000;
                await res.OutputStream.WriteAsync(Pattern(1000));
                await res.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(20), _stop.Token);
                res.Abort();
            }
            else
            {
                await Send(res, 404, "no such thing"u8.ToArray(), "text/plain");
            }
        }
        catch (Exception)
        {
            try
            {
                res.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    private static async Task Send(HttpListenerResponse res, int status, byte[] body, string type)
    {
        res.StatusCode = status;
        res.ContentType = type;
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception)
        {
        }
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
