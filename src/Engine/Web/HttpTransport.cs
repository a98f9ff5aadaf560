using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Pesk.Engine.Web;

/// <summary>
/// The one HTTP client of the process, shared by web requests, the HTTP client and the host's
/// downloads: a socket handler with standard certificate validation, no automatic decompression
/// (byte ranges stay exact), no overall time-out (callers that need one cancel their request),
/// and a per-request connect time-out passed through the request's options.
/// </summary>
public static class HttpTransport
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Pesk.ConnectTimeout");

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            MaxConnectionsPerServer = 32,
            UseCookies = false,
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : TimeSpan.Zero;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (limit > TimeSpan.Zero)
            cts.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"connecting to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} took longer than {limit.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the client through one request to a server of its own on the loopback address, so that
    /// the process's first real request does not pay for the first use of the HTTP stack; a
    /// start-up runs it on a worker beside its other work. Blocks until done; failures are ignored.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            try
            {
                var port = ((IPEndPoint)listener.LocalEndpoint).Port;
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                var serve = Task.Run(async () =>
                {
                    using var peer = await listener.AcceptTcpClientAsync(cts.Token).ConfigureAwait(false);
                    var stream = peer.GetStream();
                    var buffer = new byte[4096];
                    _ = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), cts.Token).ConfigureAwait(false);
                }, cts.Token);
                using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/")
                {
                    Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("warm", "up")]),
                };
                using var response = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
                _ = response.Content.ReadAsStringAsync(cts.Token).GetAwaiter().GetResult();
                serve.Wait(cts.Token);
            }
            finally
            {
                listener.Stop();
            }
        }
        catch (Exception)
        {
            // A warm-up that fails leaves the first real request to pay.
        }
    }

    /// <summary>Whether <paramref name="ex"/> (or an inner exception) is a connect time-out.</summary>
    internal static bool IsConnectTimeout(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is ConnectTimeoutException)
                return true;
        }
        return false;
    }

    /// <summary>A short text for a transfer failure, in the words the engine's requests use.</summary>
    internal static string Describe(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case ConnectTimeoutException:
                    return "Connection timed out";
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain }:
                    return "Cannot resolve destination host";
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable }:
                    return "Cannot connect to destination host";
                case SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted }:
                    return "Connection reset by peer";
                case System.Security.Authentication.AuthenticationException:
                    return "SSL CA certificate error";
            }
        }
        return ex is HttpIOException or IOException ? "Failed to receive data" : ex.Message;
    }

    /// <summary>Adds a header to the request, or to its content for content headers.</summary>
    internal static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        if (message.Headers.TryAddWithoutValidation(name, value))
            return;
        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
        message.Content.Headers.Remove(name);
        if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"header '{name}' cannot be set on a request");
    }

    /// <summary>Every response header (content headers included), by name, ignoring case.</summary>
    internal static Dictionary<string, List<string>> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var h in source.NonValidated)
            {
                if (!headers.TryGetValue(h.Key, out var list))
                    headers[h.Key] = list = new List<string>();
                foreach (var v in h.Value)
                    list.Add(v);
            }
        }
    }

    private sealed class ConnectTimeoutException(string message) : IOException(message);
}
