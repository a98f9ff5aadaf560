namespace Pesk.Host.Net;

/// <summary>A game-server connection as the network manager drives it.</summary>
public interface ISocketClient
{
    void OnInit();

    void OnRemove();

    void SetRecvMaxSize(int maxSize);

    void SendConnect();

    void Close();

    void SendMessage(ByteBuffer buffer);

    void SendMessageSync(byte[] bytes);

    bool IsConnected();

    void SetEncryptFun(EncryptFun? encrypt, EncryptFun? decrypt);

    void Update();
}
