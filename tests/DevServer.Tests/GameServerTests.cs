using System.Net;
using System.Net.Sockets;
using System.Text;
using Pesk.Host.Net;
using Pesk.Host.Platform;

namespace Pesk.DevServer.Tests;

/// <summary>The echoing game server, over real sockets and through the host's own network client.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(Path.GetTempPath());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<TcpClient> Connect()
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Host.GamePort);
        tcp.ReceiveTimeout = 5000;
        return tcp;
    }

    private static byte[] Frame(byte[] payload) => [(byte)(payload.Length >> 8), (byte)payload.Length, .. payload];

    private static async Task<byte[]> ReadFrame(NetworkStream stream)
    {
        using var cts = new CancellationTokenSource(5000);
        var header = new byte[2];
        await stream.ReadExactlyAsync(header, cts.Token);
        var payload = new byte[(header[0] << 8) | header[1]];
        await stream.ReadExactlyAsync(payload, cts.Token);
        return payload;
    }

    [Fact]
    public async Task Frames_come_back_in_order_however_the_stream_is_cut()
    {
        using var tcp = await Connect();
        var stream = tcp.GetStream();
        var big = new byte[ushort.MaxValue];
        Random.Shared.NextBytes(big);
        var frames = new[] { Encoding.UTF8.GetBytes("hello"), [], [1, 2, 3], big };
        var wire = frames.SelectMany(Frame).ToArray();

        // Cut inside the first header, inside a payload and right after a header.
        foreach (var (from, to) in new[] { (0, 1), (1, 5), (5, 9), (9, wire.Length) })
        {
            await stream.WriteAsync(wire.AsMemory(from, to - from));
            await stream.FlushAsync();
            await Task.Delay(20);
        }

        foreach (var expected in frames)
            Assert.Equal(expected, await ReadFrame(stream));
        Assert.Contains(_server.Lines, l => l.Contains("frame 65535 bytes"));
    }

    [Fact]
    public async Task The_hosts_network_client_gets_its_enciphered_message_back()
    {
        var key = CipherKeys.DesKey;
        var client = new NetworkClient();
        client.SetEncryptFun(data => UEncrypt.DESEncrypt(data, key), data => UEncrypt.DESDecrypt(data, key).Bytes);
        try
        {
            client.ConnectServer("127.0.0.1", _server.Host.GamePort);
            Assert.Equal(101, (await NextEvent(client)).Code);

            var message = new ByteBuffer();
            message.WriteInt(1234);
            message.WriteString("fish");
            client.SendMessageSync(message.ToBytes());

            var reply = await NextEvent(client);
            Assert.Equal(104, reply.Code);
            Assert.Equal(1234, reply.Buffer!.ReadInt());
            Assert.Equal("fish", reply.Buffer.ReadString(4));
            // The server saw the enciphered payload: one DES block for 8 plain bytes plus padding.
            Assert.Contains(_server.Lines, l => l.Contains("frame 16 bytes"));
        }
        finally
        {
            client.Close();
        }
    }

    private readonly Queue<SocketEvent> _events = new();

    private async Task<SocketEvent> NextEvent(NetworkClient client)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_events.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "no socket event");
            client.Events.Drain(_events.Enqueue);
            await Task.Delay(10);
        }
        return _events.Dequeue();
    }

    [Fact]
    public async Task Stopping_the_server_closes_its_connections()
    {
        using var first = await Connect();
        using var second = await Connect();
        await first.GetStream().WriteAsync(Frame([7]));
        Assert.Equal([7], await ReadFrame(first.GetStream()));

        await _server.Host.DisposeAsync();

        foreach (var tcp in new[] { first, second })
        {
            using var cts = new CancellationTokenSource(5000);
            var read = await ReadOrReset(tcp.GetStream(), cts.Token);
            Assert.Equal(0, read);
        }
        Assert.Contains(_server.Lines, l => l.Contains("disconnected"));
    }

    private static async Task<int> ReadOrReset(NetworkStream stream, CancellationToken token)
    {
        try
        {
            return await stream.ReadAsync(new byte[1], token);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
