using System.Net;
using System.Net.Sockets;

namespace Pesk.Testing.Net;

/// <summary>
/// A game server for tests and benchmarks: TCP on 127.0.0.1, frames of a 2-byte big-endian
/// length and the payload, DES-ECB on demand. Each accepted client is a <see cref="TestGameConnection"/>.
/// </summary>
public sealed class TestGameServer : IDisposable
{
    private readonly TcpListener _listener;

    public TestGameServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next client; <paramref name="desKey"/> (8 characters) enciphers both directions.</summary>
    public async Task<TestGameConnection> AcceptAsync(string? desKey = null, int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        var socket = await _listener.AcceptSocketAsync(cts.Token).ConfigureAwait(false);
        return new TestGameConnection(socket, desKey);
    }

    public void Dispose() => _listener.Stop();
}
