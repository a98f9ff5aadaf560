using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pesk.DevServer;

/// <summary>
/// The game server for local play: TCP on 127.0.0.1, frames of a 2-byte big-endian length and
/// that many payload bytes; every frame is sent back unchanged. Enciphered payloads therefore
/// come back as the client sent them, whatever its key.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, TcpClient> _clients = new();
    private readonly List<Task> _sessions = [];
    private Task? _acceptLoop;
    private int _nextId;

    public GameServer(int port, Action<string> log)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _log = log;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop(_stop.Token);
    }

    private async Task AcceptLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var id = Interlocked.Increment(ref _nextId);
            _clients[id] = client;
            lock (_sessions)
            {
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(Serve(id, client, token));
            }
        }
    }

    private async Task Serve(int id, TcpClient client, CancellationToken token)
    {
        var peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        _log($"game #{id} {peer} connected");
        var reason = "closed by the client";
        try
        {
            var stream = client.GetStream();
            var header = new byte[2];
            while (true)
            {
                if (!await ReadExactly(stream, header, token))
                    break;
                var length = BinaryPrimitives.ReadUInt16BigEndian(header);
                var frame = new byte[2 + length];
                header.CopyTo(frame, 0);
                if (!await ReadExactly(stream, frame.AsMemory(2), token))
                {
                    reason = "closed inside a frame";
                    break;
                }
                _log($"game #{id} frame {length} bytes, echoed");
                await stream.WriteAsync(frame, token);
            }
        }
        catch (OperationCanceledException)
        {
            reason = "server stopping";
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            reason = ex.Message;
        }
        finally
        {
            _clients.TryRemove(id, out _);
            client.Dispose();
        }
        _log($"game #{id} disconnected: {reason}");
    }

    /// <summary>Fills <paramref name="buffer"/>; false when the stream ends before it is full.</summary>
    private static async Task<bool> ReadExactly(NetworkStream stream, Memory<byte> buffer, CancellationToken token)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer[done..], token);
            if (n == 0)
                return false;
            done += n;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        foreach (var client in _clients.Values)
            client.Dispose();
        Task[] pending;
        lock (_sessions)
            pending = [.. _sessions];
        if (_acceptLoop is not null)
            await _acceptLoop;
        await Task.WhenAll(pending);
        _stop.Dispose();
    }
}
