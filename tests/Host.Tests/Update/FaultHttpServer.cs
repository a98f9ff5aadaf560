using System.Net;
using System.Net.Sockets;
using System.Text;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 that can lie about its bodies: an answer may announce more
/// bytes than it sends and then close the connection, as a server or proxy that is cut off does.
/// </summary>
internal sealed class FaultHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<TestRequest, FaultAnswer> _handler;
    private readonly CancellationTokenSource _stop = new();

    public FaultHttpServer(Func<TestRequest, FaultAnswer> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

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
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one) == 0)
                        return;
                    head.Append((char)one[0]);
                }
                var lines = head.ToString().Split("\r\n");
                var parts = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    if (colon > 0)
                        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var answer = _handler(new TestRequest(parts[0], parts.Length > 1 ? parts[1] : "/", headers, []));
                var sb = new StringBuilder();
                sb.Append("HTTP/1.1 ").Append(answer.Status).Append(" Status\r\n");
                sb.Append("Content-Length: ").Append(answer.Announced ?? answer.Body.Length).Append("\r\n");
                sb.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
                await stream.WriteAsync(answer.Body);
                await stream.FlushAsync();
                // A cut answer ends here, short of what it announced.
                client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // the client went away
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>An answer of <see cref="FaultHttpServer"/>: the status, the bytes sent, and the length announced (none: the bytes' own).</summary>
internal sealed record FaultAnswer(int Status, byte[] Body, long? Announced = null);
