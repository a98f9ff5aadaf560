// Host/Net: the game-server connection (framing, reassembly, DES), its event queue and the
// per-frame pump to the scripts, ByteBuffer. Uses the engine's Core and Logging, Pesk.Lua and the
// Host folders App, Scripting, Platform and Diagnostics.

using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;

namespace Pesk.Host.Net;

/// <summary>
/// Owns the game-server connection and its event queue; every frame, on the main thread,
/// hands each queued event through the facade command "DispatchMessage" to the scripts.
/// </summary>
public sealed class NetworkManager : Manager
{
    private static readonly SocketEventQueue mEvents = new();

    private ISocketClient? socket;

    /// <summary>The lock of the event queue.</summary>
    public static object m_lockObject => mEvents.SyncRoot;

    /// <summary>The queue every connection raises its events into.</summary>
    public static SocketEventQueue Events => mEvents;

    public ISocketClient? Socket => socket;

    public void OnInit()
    {
    }

    /// <summary>Makes the connection object: 1 → the stock client, anything else → <see cref="NetworkClient"/>.</summary>
    public void InitNet(int clientType)
    {
        socket = clientType == 1 ? new SocketClient(mEvents) : new NetworkClient(mEvents);
        socket.OnInit();
    }

    public void SetDesEncryptFun() => socket?.SetEncryptFun(UEncrypt.DESEncryptByBytes, UEncrypt.DESDecryptByBytes);

    public void ClearEncryptFun() => socket?.SetEncryptFun(null, null);

    public void SetRecvMaxSize(int maxSize) => socket?.SetRecvMaxSize(maxSize);

    public void SendConnect() => socket?.SendConnect();

    public void Close() => socket?.Close();

    public void SendMessage(ByteBuffer buffer) => socket?.SendMessage(buffer);

    public void SendMessageSync(byte[] bytes) => socket?.SendMessageSync(bytes);

    public void SendBufferMessageSync(ByteBuffer buffer)
    {
        if (socket is not null)
            socket.SendMessageSync(buffer.ToBytes());
    }

    public bool IsConnected() => socket?.IsConnected() ?? false;

    /// <summary>Queues an event; safe from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer? data) => mEvents.Add(_event, data);

    /// <summary>Drops the connection and every event not yet handed to the scripts (a restart of the scripts).</summary>
    internal void DropConnection()
    {
        socket?.OnRemove();
        socket = null;
        mEvents.Clear();
    }

    /// <summary>Calls the scripts' "Network.Unload" when they define it.</summary>
    public void Unload() => Util.CallLuaMethod("Network", "Unload", false);

    /// <summary>
    /// The time one frame gives the scripts' socket events. What is left waits, in order, for the
    /// next frame; with the connection's queue full its receiving thread waits too.
    /// </summary>
    public static TimeSpan DrainBudget = TimeSpan.FromMilliseconds(8);

    protected override void Update()
    {
        socket?.Update();
        mEvents.Drain(s_dispatch, DrainBudget);
    }

    private static readonly Action<SocketEvent> s_dispatch = static e =>
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        EngineLog.Info("~NetworkManager was destroy");
    }
}
