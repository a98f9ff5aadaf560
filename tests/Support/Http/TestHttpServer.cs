using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pesk.Testing.Http;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1: one request per connection, answers from a handler, records
/// every request, and goes wrong on request (<see cref="HttpFault"/>: per answer, for the next requests, or for all).
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<TestRequest, TestResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<HttpFault> _next = new();

    public TestHttpServer(Func<TestRequest, TestResponse> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = "http://127.0.0.1:" + Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    /// <summary>Requests the server has read, in arrival order.</summary>
    public ConcurrentQueue<TestRequest> Requests { get; } = new();

    /// <summary>The fault of every answer that has none of its own (nor one from <see cref="FaultNext"/>); may be changed at any time.</summary>
    public HttpFault Fault { get; set; }

    /// <summary>Faults for the next requests, one each in arrival order (a body one byte short, then one cut, say); later ones go by <see cref="Fault"/>.</summary>
    public void FaultNext(params HttpFault[] faults)
    {
        foreach (var fault in faults)
            _next.Enqueue(fault);
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves the files of <paramref name="folder"/>, with byte ranges.</summary>
    public static TestHttpServer ServeFolder(string folder) => new(req =>
    {
        var path = Path.Combine(folder, Uri.UnescapeDataString(req.PathWithoutQuery.TrimStart('/')));
        return File.Exists(path) ? TestResponse.Ranged(req, File.ReadAllBytes(path)) : TestResponse.NotFound;
    });

    /// <summary>
    /// A server of fixed paths for client tests: "/text" (a UTF-8 text), "/echo" (the request body back, with its
    /// type), "/bytes/N" (<see cref="Pattern"/> bytes, with ranges), "/slow" (an answer after 20 s), "/stall" (headers
    /// for 100,000 bytes, 1,000 of them, then nothing); any other path is 404 "no such thing".
    /// </summary>
    public static TestHttpServer Samples() => new(Sample);

    /// <summary>Deterministic bytes: the body of "/bytes/N" of <see cref="Samples"/>.</summary>
    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
            data[i] = (byte)(i * 31 + (i >> 8));
        return data;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private static TestResponse Sample(TestRequest req)
    {
        var path = req.PathWithoutQuery;
        if (path.StartsWith("/bytes/", StringComparison.Ordinal) && int.TryParse(path["/bytes/".Length..], out var length))
            return TestResponse.Ranged(req, Pattern(length)).WithHeader("Content-Type", "application/octet-stream");
        return path switch
        {
            "/text" => TestResponse.Ok("hello wörld").WithHeader("Content-Type", "text/plain; charset=utf-8"),
            "/echo" => TestResponse.Ok(req.Body).WithHeader("Content-Type", req.Headers.GetValueOrDefault("Content-Type") ?? "application/octet-stream"),
            "/slow" => TestResponse.Ok("late").WithHeader("Content-Type", "text/plain") with { Delay = TimeSpan.FromSeconds(20) },
            "/stall" => TestResponse.Ok(Pattern(100_000)) with { Fault = HttpFault.Stall, FaultAt = 1000 },
            _ => new TestResponse(404, "no such thing"u8.ToArray(), new Dictionary<string, string> { ["Content-Type"] = "text/plain" }),
        };
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null)
                    return;
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    if (colon > 0)
                        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var body = await ReadBody(stream, headers);
                var request = new TestRequest(parts[0], parts.Length > 1 ? parts[1] : "/", headers, body);
                Requests.Enqueue(request);
                var fault = _next.TryDequeue(out var next) ? next : Fault;
                if (fault == HttpFault.IgnoreRange && request.Range is not null)
                {
                    var unranged = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
                    unranged.Remove("Range");
                    request = request with { Headers = unranged };
                }
                var response = _handler(request);
                if (response.Fault != HttpFault.None)
                    fault = response.Fault;
                if (response.Delay > TimeSpan.Zero)
                    await Task.Delay(response.Delay, _stop.Token);
                if (fault == HttpFault.Hang)
                {
                    await Hold();
                    return;
                }
                await Answer(client, stream, request, response, fault);
            }
            catch (Exception)
            {
                // the client went away, or the server stopped
            }
        }
    }

    private async Task Answer(TcpClient client, NetworkStream stream, TestRequest request, TestResponse response, HttpFault fault)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(Reason(response.Status)).Append("\r\n");
        sb.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
        sb.Append("Connection: close\r\n");
        foreach (var (k, v) in response.Headers)
            sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
        if (request.Method == "HEAD")
        {
            await stream.FlushAsync();
            return;
        }
        var body = response.Body;
        var part = Math.Clamp(response.FaultAt ?? (fault == HttpFault.ShortBody ? body.Length - 1 : body.Length / 2), 0, body.Length);
        switch (fault)
        {
            case HttpFault.ShortBody:
                await stream.WriteAsync(body.AsMemory(0, part));
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                break;
            case HttpFault.CutBody:
                await stream.WriteAsync(body.AsMemory(0, part));
                await stream.FlushAsync();
                // A reset, not an orderly close: the client sees the connection fail inside the body.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                break;
            case HttpFault.Stall:
                await stream.WriteAsync(body.AsMemory(0, part));
                await stream.FlushAsync();
                await Hold();
                break;
            default:
                await stream.WriteAsync(body);
                await stream.FlushAsync();
                break;
        }
    }

    /// <summary>Waits until the server stops.</summary>
    private Task Hold() => Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0)
                return null;
            buffer.Add(one[0]);
            var c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
        }
    }

    private static async Task<byte[]> ReadBody(NetworkStream stream, Dictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Content-Length", out var lengthText) || !int.TryParse(lengthText, out var length) || length <= 0)
            return [];
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return body;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
