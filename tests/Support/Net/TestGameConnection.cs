using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Pesk.Testing.Net;

/// <summary>
/// The server side of one test connection. It reads only once <see cref="StartReading"/> is called
/// (until then, or after <see cref="Stall"/>, a client's sends pile up in the socket buffers);
/// it can echo, send frames whole or split across writes, send raw bytes and close.
/// </summary>
public sealed class TestGameConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly DES? _des;
    private readonly Channel<TestFrame> _frames = Channel.CreateUnbounded<TestFrame>();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _writeLock = new();
    private Task? _reading;
    private bool _closed;

    internal TestGameConnection(Socket socket, string? desKey)
    {
        _socket = socket;
        _socket.NoDelay = true;
        if (desKey is not null)
        {
            _des = DES.Create();
            _des.Key = Encoding.UTF8.GetBytes(desKey);
        }
    }

    private volatile bool _stalled;

    /// <summary>Whether every frame read is sent straight back (re-enciphered when a key is set).</summary>
    public bool Echo { get; set; }

    /// <summary>Builds the wire bytes of one frame: enciphered payload when a key is set, length of what is sent.</summary>
    public byte[] Frame(byte[] payload)
    {
        var body = _des is null ? payload : _des.EncryptEcb(payload, PaddingMode.PKCS7);
        var frame = new byte[body.Length + 2];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)body.Length;
        body.CopyTo(frame, 2);
        return frame;
    }

    public void SendFrame(byte[] payload) => SendRaw(Frame(payload));

    public void SendRaw(byte[] bytes)
    {
        lock (_writeLock)
            _socket.Send(bytes);
    }

    /// <summary>Writes <paramref name="bytes"/> in pieces of the given sizes, pausing between them so each lands in its own receive.</summary>
    public async Task SendSplitAsync(byte[] bytes, int pauseMs, params int[] pieces)
    {
        var offset = 0;
        foreach (var piece in pieces)
        {
            if (offset > 0)
                await Task.Delay(pauseMs).ConfigureAwait(false);
            SendRaw(bytes.AsSpan(offset, piece).ToArray());
            offset += piece;
        }
        if (offset != bytes.Length)
            throw new ArgumentException("pieces do not cover the bytes", nameof(pieces));
    }

    /// <summary>Sends <paramref name="count"/> frames of <paramref name="payloadSize"/> bytes in large writes, as fast as the socket takes them.</summary>
    public void SendFrames(int count, int payloadSize, int writeSize = 64 * 1024)
    {
        var frame = Frame(Enumerable.Range(0, payloadSize).Select(i => (byte)i).ToArray());
        var perWrite = Math.Max(1, writeSize / frame.Length);
        var chunk = new byte[perWrite * frame.Length];
        for (var i = 0; i < perWrite; i++)
            frame.CopyTo(chunk, i * frame.Length);
        var left = count;
        while (left > 0)
        {
            var n = Math.Min(left, perWrite);
            lock (_writeLock)
                _socket.Send(chunk, 0, n * frame.Length, SocketFlags.None);
            left -= n;
        }
    }

    /// <summary>Starts reading frames from the client in the background.</summary>
    public void StartReading() => _reading ??= Task.Run(ReadLoopAsync);

    /// <summary>Stops reading after the frame being read; whatever the client sends later stays in the socket buffers.</summary>
    /// <remarks>Cancelling the pending receive would abort the socket (the client would see a close), so the loop checks a flag.</remarks>
    public void Stall() => _stalled = true;

    /// <summary>The next frame read from the client.</summary>
    public async Task<TestFrame> ReceiveFrameAsync(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        return await _frames.Reader.ReadAsync(cts.Token).ConfigureAwait(false);
    }

    /// <summary>Closes the connection in order: the client sees the end of the stream.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        _stop.Cancel();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Close();
    }

    public void Dispose()
    {
        Close();
        _des?.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[2];
        try
        {
            while (true)
            {
                if (!await ReadExactlyAsync(header).ConfigureAwait(false))
                    break;
                var length = (header[0] << 8) | header[1];
                var body = new byte[length];
                if (!await ReadExactlyAsync(body).ConfigureAwait(false))
                    break;
                var payload = _des is null ? body : _des.DecryptEcb(body, PaddingMode.PKCS7);
                await _frames.Writer.WriteAsync(new TestFrame(length, payload)).ConfigureAwait(false);
                if (Echo)
                    SendFrame(payload);
                if (_stalled)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _frames.Writer.TryComplete();
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await _socket.ReceiveAsync(buffer.AsMemory(read), _stop.Token).ConfigureAwait(false);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
