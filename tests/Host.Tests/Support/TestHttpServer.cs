using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pesk.Host.Tests.Support;

/// <summary>A small HTTP/1.1 server on 127.0.0.1: one request per connection, answers from a handler, records every request.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<TestRequest, TestResponse> _handler;
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer(Func<TestRequest, TestResponse> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<TestRequest> Requests { get; } = new();

    /// <summary>Serves the files of <paramref name="folder"/>, with byte ranges ("bytes=a-" and "bytes=a-b").</summary>
    public static TestHttpServer ServeFolder(string folder) => new(req =>
    {
        var path = Path.Combine(folder, Uri.UnescapeDataString(req.PathWithoutQuery.TrimStart('/')));
        return File.Exists(path) ? TestResponse.Ranged(req, File.ReadAllBytes(path)) : TestResponse.NotFound;
    });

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
                var body = Array.Empty<byte>();
                if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out var length) && length > 0)
                {
                    body = new byte[length];
                    await stream.ReadExactlyAsync(body);
                }
                var request = new TestRequest(parts[0], parts.Length > 1 ? parts[1] : "/", headers, body);
                Requests.Enqueue(request);
                var response = _handler(request);
                if (response.Hang)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
                    return;
                }
                var sb = new StringBuilder();
                sb.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(Reason(response.Status)).Append("\r\n");
                sb.Append("Content-Length: ").Append(response.DeclaredLength ?? response.Body.Length).Append("\r\n");
                sb.Append("Connection: close\r\n");
                foreach (var (k, v) in response.Headers)
                    sb.Append(k).Append(": ").Append(v).Append("\r\n");
                sb.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
                if (request.Method != "HEAD")
                    await stream.WriteAsync(response.Body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // the client went away
            }
        }
    }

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

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

internal sealed record TestRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The fields of a form body (application/x-www-form-urlencoded).</summary>
    public IReadOnlyDictionary<string, string> Form =>
        Encoding.UTF8.GetString(Body).Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");

    public string PathWithoutQuery => Path.Split('?')[0];

    public string? Range => Headers.TryGetValue("Range", out var r) ? r : null;
}

/// <param name="DeclaredLength">The content length to announce instead of the body's: a longer one cuts the answer off when the connection closes after the body.</param>
internal sealed record TestResponse(int Status, byte[] Body, IReadOnlyDictionary<string, string> Headers, bool Hang = false, int? DeclaredLength = null)
{
    public static TestResponse NotFound { get; } = new(404, Encoding.ASCII.GetBytes("not found"), new Dictionary<string, string>());

    public static TestResponse Hanging { get; } = new(200, [], new Dictionary<string, string>(), Hang: true);

    public static TestResponse Ok(byte[] body) => new(200, body, new Dictionary<string, string>());

    public static TestResponse Ok(string body) => Ok(Encoding.UTF8.GetBytes(body));

    /// <summary>The whole body, or the requested range with 206.</summary>
    public static TestResponse Ranged(TestRequest request, byte[] body)
    {
        var range = request.Range;
        if (range is null || !range.StartsWith("bytes="))
            return Ok(body);
        var spec = range["bytes=".Length..].Split('-');
        var first = long.Parse(spec[0]);
        var last = spec[1].Length > 0 ? Math.Min(long.Parse(spec[1]), body.Length - 1) : body.Length - 1;
        if (first >= body.Length)
            return new TestResponse(416, [], new Dictionary<string, string> { ["Content-Range"] = "bytes */" + body.Length });
        var part = body.AsSpan((int)first, (int)(last - first + 1)).ToArray();
        return new TestResponse(206, part, new Dictionary<string, string> { ["Content-Range"] = $"bytes {first}-{last}/{body.Length}" });
    }
}
