namespace Pesk.Host.Net;

/// <summary>The stock client of <c>InitNet(1)</c>; it behaves as <see cref="NetworkClient"/>.</summary>
public sealed class SocketClient : ISocketClient
{
    private readonly NetworkClient _client;

    public SocketClient()
        : this(new SocketEventQueue())
    {
    }

    public SocketClient(SocketEventQueue events) => _client = new NetworkClient(events);

    public SocketEventQueue Events => _client.Events;

    public int DrainEvents(Action<int, ByteBuffer?> handler) => _client.DrainEvents(handler);

    public void ConnectServer(string host, int port) => _client.ConnectServer(host, port);

    public void OnInit() => _client.OnInit();

    public void OnRemove() => _client.OnRemove();

    public void SetRecvMaxSize(int maxSize) => _client.SetRecvMaxSize(maxSize);

    public void SendConnect() => _client.SendConnect();

    public void Close() => _client.Close();

    public void SendMessage(ByteBuffer buffer) => _client.SendMessage(buffer);

    public void SendMessageSync(byte[] bytes) => _client.SendMessageSync(bytes);

    public bool IsConnected() => _client.IsConnected();

    public void SetEncryptFun(EncryptFun? encrypt, EncryptFun? decrypt) => _client.SetEncryptFun(encrypt, decrypt);

    public void Update() => _client.Update();
}
