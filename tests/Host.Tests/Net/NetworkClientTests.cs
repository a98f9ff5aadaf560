using System.Diagnostics;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Net;
using Pesk.Host.Platform;
using Pesk.Testing.Logging;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Net;

public sealed class NetworkClientTests : IDisposable
{
    private const string Key = "k3y8abcd";
    private readonly TestGameServer _server = new();
    private readonly NetworkClient _client = new();
    private readonly LogCapture _log = new();

    public NetworkClientTests()
    {
        AppConst.ResetToDefaults();
        NetworkClient.MAX_READ = 8192;
    }

    public void Dispose()
    {
        _client.Close();
        _server.Dispose();
        _log.Dispose();
        NetworkClient.MAX_READ = 8192;
        UEncrypt.ClearDesKey();
    }

    private sealed record Event(int Code, byte[]? Data);

    /// <summary>Drains the client's queue until <paramref name="count"/> events have arrived (or 5 s pass).</summary>
    private static List<Event> Take(NetworkClient client, int count, int timeoutMs = 5000)
    {
        var events = new List<Event>();
        var clock = Stopwatch.StartNew();
        while (events.Count < count && clock.ElapsedMilliseconds < timeoutMs)
        {
            if (client.DrainEvents((code, data) => events.Add(new Event(code, data?.ToBytes()))) == 0)
                Thread.Sleep(2);
        }
        return events;
    }

    /// <summary>Whatever arrives within <paramref name="ms"/>.</summary>
    private static List<Event> Quiet(NetworkClient client, int ms = 150)
    {
        Thread.Sleep(ms);
        return Take(client, int.MaxValue, 0);
    }

    private async Task<TestGameConnection> ConnectAsync(string? serverKey = null)
    {
        _client.ConnectServer("127.0.0.1", _server.Port);
        var connection = await _server.AcceptAsync(serverKey);
        Assert.Equal(Protocal.Connect, Assert.Single(Take(_client, 1)).Code);
        return connection;
    }

    private static byte[] Bytes(int length, int seed = 0) => Enumerable.Range(seed, length).Select(i => (byte)i).ToArray();

    [Fact]
    public async Task AMessageSplitOverThreeReceives_IsDeliveredOnce_WhenTheLastArrives()
    {
        using var server = await ConnectAsync();
        var payload = Bytes(10);
        var frame = server.Frame(payload);
        Assert.Equal(12, frame.Length);

        server.SendRaw(frame[..1]);
        Assert.Empty(Quiet(_client));
        server.SendRaw(frame[1..6]);
        Assert.Empty(Quiet(_client));
        server.SendRaw(frame[6..]);
        var message = Assert.Single(Take(_client, 1));
        Assert.Equal(Protocal.Message, message.Code);
        Assert.Equal(payload, message.Data);
        Assert.Empty(Quiet(_client));
    }

    [Fact]
    public async Task TwoFramesInOneWrite_GiveTwoMessagesInOrder()
    {
        using var server = await ConnectAsync();
        server.SendRaw([.. server.Frame([1, 1, 1]), .. server.Frame([2, 2])]);
        var events = Take(_client, 2);
        Assert.Equal([Protocal.Message, Protocal.Message], events.Select(e => e.Code));
        Assert.Equal(new byte[] { 1, 1, 1 }, events[0].Data);
        Assert.Equal(new byte[] { 2, 2 }, events[1].Data);

        // The same two frames cut across writes at other places than their boundary.
        await server.SendSplitAsync([.. server.Frame([1, 1, 1]), .. server.Frame([2, 2])], 30, 3, 5, 1);
        events = Take(_client, 2);
        Assert.Equal(new byte[] { 1, 1, 1 }, events[0].Data);
        Assert.Equal(new byte[] { 2, 2 }, events[1].Data);
    }

    [Fact]
    public async Task AZeroLengthFrame_WaitsForMoreBytes_ThenArrivesEmptyAndFirst()
    {
        using var server = await ConnectAsync();
        server.SendRaw([0, 0]);
        Assert.Empty(Quiet(_client));
        server.SendFrame([42]);
        var events = Take(_client, 2);
        Assert.Equal(2, events.Count);
        Assert.Empty(events[0].Data!);
        Assert.Equal(new byte[] { 42 }, events[1].Data);
    }

    [Fact]
    public async Task ManyFrames_ArriveComplete_AndInOrder()
    {
        using var server = await ConnectAsync();
        var sizes = new[] { 0, 1, 199, 200, 8190, 8191, 8192, 20000, 65535 };
        var expected = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            var payload = Bytes(sizes[i % sizes.Length], i);
            expected.Add(payload);
            server.SendFrame(payload);
        }
        var events = Take(_client, expected.Count);
        Assert.Equal(expected.Count, events.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.Equal(expected[i], events[i].Data);
        Assert.Equal(0, _client.PendingBytes);
    }

    [Fact]
    public async Task Des_EnciphersBothWays_AndTheHeaderCountsEncipheredBytes()
    {
        UEncrypt.SetDesKey(Key);
        using var server = await ConnectAsync(Key);
        _client.SetEncryptFun(UEncrypt.DESEncryptByBytes, UEncrypt.DESDecryptByBytes);
        server.StartReading();

        _client.SendMessageSync(Bytes(10));
        var inbound = await server.ReceiveFrameAsync();
        Assert.Equal(16, inbound.WireLength);
        Assert.Equal(Bytes(10), inbound.Payload);

        var frame = server.Frame(Bytes(8));
        Assert.Equal(2 + 16, frame.Length);
        server.SendRaw(frame);
        Assert.Equal(Bytes(8), Assert.Single(Take(_client, 1)).Data);

        // Plain again once the transforms are cleared.
        _client.SetEncryptFun(null, null);
        server.SendRaw([0, 3, 7, 8, 9]);
        Assert.Equal(new byte[] { 7, 8, 9 }, Assert.Single(Take(_client, 1)).Data);
    }

    [Fact]
    public async Task AFrameThatFailsToDecipher_IsLoggedAndDropped_AndTheConnectionGoesOn()
    {
        UEncrypt.SetDesKey(Key);
        using var server = await ConnectAsync(Key);
        _client.SetEncryptFun(UEncrypt.DESEncryptByBytes, UEncrypt.DESDecryptByBytes);

        server.SendRaw([0, 5, 1, 2, 3, 4, 5]); // not a whole number of blocks
        server.SendFrame([6, 6]);
        var message = Assert.Single(Take(_client, 1));
        Assert.Equal(new byte[] { 6, 6 }, message.Data);
        Assert.True(_log.Contains(LogType.Error, "decrypt failed"));
        Assert.True(_client.IsConnected());

        _client.SetEncryptFun(null, _ => throw new InvalidOperationException("broken cipher"));
        server.SendFrame([1]);
        SpinWait.SpinUntil(() => _log.Contains(LogType.Error, "broken cipher"), 5000);
        Assert.True(_log.Contains(LogType.Error, "broken cipher"));
        _client.SetEncryptFun(null, null);
        server.SendRaw([0, 1, 9]);
        Assert.Equal(new byte[] { 9 }, Assert.Single(Take(_client, 1)).Data);
    }

    [Fact]
    public async Task Echo_RoundTripsUpToTheLargestFrame_AndALongerMessageIsRefused()
    {
        using var server = await ConnectAsync();
        server.Echo = true;
        server.StartReading();

        foreach (var size in new[] { 1, 300, 65535 })
        {
            _client.SendMessageSync(Bytes(size));
            Assert.Equal(Bytes(size), Assert.Single(Take(_client, 1)).Data);
        }

        _client.SendMessageSync(Bytes(65536));
        Assert.True(_log.Contains(LogType.Error, "SendMessageSync refused: 65536 bytes"));
        _client.SendMessageSync([]);
        _client.SendMessageSync([5]);
        var events = Take(_client, 2);
        Assert.Empty(events[0].Data!);
        Assert.Equal(new byte[] { 5 }, events[1].Data);

        var lengths = new List<int>();
        for (var i = 0; i < 5; i++)
            lengths.Add((await server.ReceiveFrameAsync()).WireLength);
        Assert.Equal([1, 300, 65535, 0, 1], lengths);
        Assert.True(_client.IsConnected());
    }

    [Fact]
    public async Task ALongerMessage_IsMeasuredAfterEnciphering()
    {
        UEncrypt.SetDesKey(Key);
        using var server = await ConnectAsync(Key);
        _client.SetEncryptFun(UEncrypt.DESEncryptByBytes, UEncrypt.DESDecryptByBytes);
        server.StartReading();

        _client.SendMessageSync(Bytes(65530)); // 65536 once enciphered
        _client.SendMessageSync(Bytes(65527)); // 65528
        Assert.True(_log.Contains(LogType.Error, "SendMessageSync refused: 65536 bytes"));
        var frame = await server.ReceiveFrameAsync();
        Assert.Equal(65528, frame.WireLength);
        Assert.Equal(Bytes(65527), frame.Payload);
    }

    [Fact]
    public async Task SendMessage_IsNotImplemented_AndSendsNothing()
    {
        using var server = await ConnectAsync();
        server.StartReading();
        var buffer = new ByteBuffer();
        buffer.WriteInt(7);
        _client.SendMessage(buffer);
        Assert.True(_log.Contains(LogType.Error, "SendMessage not impl..."));

        _client.SendMessageSync(buffer.ToBytes());
        var frame = await server.ReceiveFrameAsync();
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, frame.Payload);
    }

    [Fact]
    public async Task ServerClose_Gives103_AndTheClientIsClosed()
    {
        var server = await ConnectAsync();
        Assert.True(_client.IsConnected());
        server.Close();
        Assert.Equal(Protocal.Disconnect, Assert.Single(Take(_client, 1)).Code);
        Assert.True(_log.Contains(LogType.Error, "SocketClient OnRead bytesRead < 1"));
        Assert.True(_log.Contains(LogType.Warning, ",Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));
        Assert.False(_client.IsConnected());
        Assert.False(_client.IsConnecting);
        Assert.Empty(Quiet(_client));
    }

    [Fact]
    public async Task APartialFrameBeforeAClose_GivesNoMessage_AndLeavesNothingForTheNextConnection()
    {
        var first = await ConnectAsync();
        first.SendRaw([0, 100, .. Bytes(10)]);
        Thread.Sleep(100);
        first.Close();
        Assert.Equal(Protocal.Disconnect, Assert.Single(Take(_client, 1)).Code);
        Assert.Equal(12, _client.PendingBytes);
        Assert.Empty(Quiet(_client));

        using var second = await ConnectAsync();
        Assert.Equal(0, _client.PendingBytes);
        second.SendFrame(Bytes(3));
        Assert.Equal(Bytes(3), Assert.Single(Take(_client, 1)).Data);
    }

    [Fact]
    public void RefusedConnection_Gives102()
    {
        _client.ConnectServer("127.0.0.1", TestPorts.Unused());
        Assert.Equal(Protocal.Exception, Assert.Single(Take(_client, 1)).Code);
        Assert.True(_log.Contains(LogType.Error, "OnConnect asr "));
        Assert.False(_client.IsConnected());
        Assert.False(_client.IsConnecting);
        Assert.Empty(Quiet(_client));
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void UnresolvableHost_LogsHostInvalid_AndGives102(string host)
    {
        _client.ConnectServer(host, 7778);
        Assert.True(_log.Contains(LogType.Error, "host invalid"));
        Assert.Equal(Protocal.Exception, Assert.Single(Take(_client, 1)).Code);
        Assert.False(_client.IsConnecting);
    }

    [Fact]
    public async Task SendConnect_UsesTheConfiguredAddress()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        _client.SendConnect();
        using var server = await _server.AcceptAsync();
        Assert.Equal(Protocal.Connect, Assert.Single(Take(_client, 1)).Code);
        Assert.True(_log.Contains(LogType.Log, "connected"));
    }

    [Fact]
    public async Task IsConnected_IsFalseBeforeConnecting_AndAfterClose_AndCloseRaisesNothingItself()
    {
        Assert.False(_client.IsConnected());
        _client.SendMessageSync([1]);
        Assert.True(_log.Contains(LogType.Error, "NetworkClient DirectSendMessage m_socket is null..."));
        Assert.Empty(Quiet(_client, 0));

        using var server = await ConnectAsync();
        Assert.True(_client.IsConnected());
        _client.Close();
        Assert.False(_client.IsConnected());
        // The pending receive ends after the close and reports it, as an error or as an end of stream.
        var late = Assert.Single(Take(_client, 1));
        Assert.Contains(late.Code, new[] { Protocal.Exception, Protocal.Disconnect });
        _client.Close();
        Assert.Empty(Quiet(_client));
    }

    [Fact]
    public async Task AClientClose_IsLoggedAsTheClients_WithoutATraceOrAServerClose()
    {
        using var server = await ConnectAsync();
        server.StartReading();
        _client.Close();
        Take(_client, 1);
        Thread.Sleep(100);
        Assert.True(_log.Contains(LogType.Log, ",Connection was closed by the client:>"));
        var written = string.Join("\n", _log.Entries.Select(e => e.Message));
        Assert.DoesNotContain("closed by the server", written);
        Assert.DoesNotContain("OnRead ex", written);
        Assert.DoesNotContain("   at ", written);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public async Task Reconnecting_ClosesTheOldConnectionQuietly_AndKeepsTheNewOne()
    {
        var first = await ConnectAsync();
        using var second = await ConnectAsync();
        first.StartReading();
        await Assert.ThrowsAsync<System.Threading.Channels.ChannelClosedException>(() => first.ReceiveFrameAsync());
        Assert.Empty(Quiet(_client));
        Assert.True(_client.IsConnected());
        second.SendFrame([1, 2]);
        Assert.Equal(new byte[] { 1, 2 }, Assert.Single(Take(_client, 1)).Data);
        first.Dispose();
    }

    [Fact]
    public async Task AStalledServer_MakesASendFail_With102()
    {
        using var server = await ConnectAsync();
        server.StartReading();
        _client.SendMessageSync([1]);
        await server.ReceiveFrameAsync();
        server.Stall();
        var big = Bytes(65535);
        for (var i = 0; i < 5000 && _client.IsConnecting; i++)
            _client.SendMessageSync(big);
        Assert.True(_log.Contains(LogType.Error, "Socket WriteMessage ex = "));
        Assert.Equal(Protocal.Exception, Take(_client, 1).First().Code);
        Assert.False(_client.IsConnected());
    }

    [Fact]
    public async Task ASmallReceiveSize_StillCutsWholeFrames()
    {
        using var server = await ConnectAsync();
        _client.SetRecvMaxSize(0);
        Assert.True(_log.Contains(LogType.Error, "SetRecvMaxSize refused"));
        Assert.Equal(8192, _client.ReceiveBufferSize);

        _client.SetRecvMaxSize(3);
        Assert.Equal(3, NetworkClient.MAX_READ);
        // The receive already waiting still uses the 8192-byte buffer; the next ones use 3 bytes.
        server.SendFrame([9]);
        Assert.Single(Take(_client, 1));
        server.SendFrame(Bytes(50));
        server.SendFrame(Bytes(2));
        var events = Take(_client, 2);
        Assert.Equal(Bytes(50), events[0].Data);
        Assert.Equal(Bytes(2), events[1].Data);
    }

    [Fact]
    public async Task TheStockClient_BehavesTheSame()
    {
        var queue = new SocketEventQueue();
        var stock = new SocketClient(queue);
        stock.ConnectServer("127.0.0.1", _server.Port);
        using var server = await _server.AcceptAsync();
        server.Echo = true;
        server.StartReading();
        stock.SendMessageSync([4, 5]);
        var got = new List<(int, byte[]?)>();
        var clock = Stopwatch.StartNew();
        while (got.Count < 2 && clock.ElapsedMilliseconds < 5000)
        {
            stock.DrainEvents((code, data) => got.Add((code, data?.ToBytes())));
            Thread.Sleep(2);
        }
        Assert.Equal(Protocal.Connect, got[0].Item1);
        Assert.Equal(new byte[] { 4, 5 }, got[1].Item2);
        stock.OnRemove();
        Assert.False(stock.IsConnected());
    }
}
