using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Net;

/// <summary>
/// The game-server connection: resolves, connects, receives on worker threads, cuts the stream
/// into frames (2-byte big-endian length), deciphers them and queues them as socket events;
/// frames, enciphers and sends outgoing messages synchronously.
/// </summary>
public sealed class NetworkClient : ISocketClient
{
    /// <summary>The largest payload one frame can carry.</summary>
    public const int MaxFrameLength = ushort.MaxValue;

    /// <summary>The size of the receive buffer of clients made from now on, and of <see cref="SetRecvMaxSize"/>.</summary>
    public static int MAX_READ = 8192;

    private const int SendTimeoutMs = 500;

    private readonly object m_locker = new();
    private readonly SocketEventQueue _events;
    private Socket? m_socket;
    private FrameReassembler _reassembly = new();
    private volatile int _receiveSize;
    private volatile EncryptFun? encryptFun;
    private volatile EncryptFun? decryptFun;
    private volatile bool isConnecting;
    private int _attempt;

    // The connection attempt that Close() ended; its worker's last receive is no failure.
    private int _closedByClient = -1;

    /// <summary>A client with a queue of its own.</summary>
    public NetworkClient()
        : this(new SocketEventQueue())
    {
    }

    /// <summary>A client raising its events into <paramref name="events"/>.</summary>
    public NetworkClient(SocketEventQueue events)
    {
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _receiveSize = Math.Max(1, MAX_READ);
    }

    /// <summary>Where this client raises its events.</summary>
    public SocketEventQueue Events => _events;

    /// <summary>True from the start of a connection attempt until the socket is closed.</summary>
    public bool IsConnecting => isConnecting;

    /// <summary>The size of the receive buffer used by the next receive.</summary>
    public int ReceiveBufferSize => _receiveSize;

    /// <summary>Bytes of an incomplete frame held in the reassembly buffer of the latest connection.</summary>
    public int PendingBytes
    {
        get
        {
            lock (m_locker)
                return _reassembly.Count;
        }
    }

    /// <summary>The largest size the reassembly buffer of the latest connection has had.</summary>
    public int ReassemblyPeak
    {
        get
        {
            lock (m_locker)
                return _reassembly.PeakCapacity;
        }
    }

    /// <summary>Hands every queued event to <paramref name="handler"/> on the calling thread; see <see cref="SocketEventQueue.Drain"/>.</summary>
    public int DrainEvents(Action<int, ByteBuffer?> handler) => _events.Drain(handler);

    public void OnInit()
    {
    }

    /// <summary>Throws the client away: the connection closes and its pending completions raise nothing.</summary>
    public void OnRemove()
    {
        lock (m_locker)
        {
            _attempt++;
            CloseLocked();
        }
    }

    public void Update()
    {
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void SendMessage(ByteBuffer buffer) => LOG.Error("SendMessage not impl...");

    public void SetEncryptFun(EncryptFun? encrypt, EncryptFun? decrypt)
    {
        encryptFun = encrypt;
        decryptFun = decrypt;
    }

    /// <summary>Receives into <paramref name="maxSize"/>-byte buffers from the next receive on.</summary>
    public void SetRecvMaxSize(int maxSize)
    {
        if (maxSize <= 0)
        {
            LOG.Error("SetRecvMaxSize refused: size " + maxSize + " is not positive");
            return;
        }
        MAX_READ = maxSize;
        _receiveSize = maxSize;
    }

    /// <summary>Closes any previous socket and starts connecting; the outcome arrives as event 101 or 102.</summary>
    public void ConnectServer(string host, int port)
    {
        lock (m_locker)
        {
            // From here on the previous connection's worker is stale and ends quietly.
            _attempt++;
            CloseLocked();
        }
        var addresses = Resolve(host);
        if (addresses.Length == 0)
        {
            LOG.Error("host invalid");
            Raise(Protocal.Exception, null);
            return;
        }

        try
        {
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
                ? AddressFamily.InterNetworkV6
                : AddressFamily.InterNetwork;
            var targets = Array.FindAll(addresses, a => a.AddressFamily == family);
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = SendTimeoutMs };
            int attempt;
            FrameReassembler reassembly;
            lock (m_locker)
            {
                attempt = _attempt;
                m_socket = socket;
                // A new connection never sees bytes left over by the previous one.
                _reassembly = reassembly = new FrameReassembler();
                isConnecting = true;
            }
            // Blocking calls on a thread of its own: a receive returns as soon as bytes are in.
            var worker = new Thread(() => Run(socket, attempt, reassembly, targets, port))
            {
                IsBackground = true,
                Name = "NetworkClient " + attempt,
            };
            worker.Start();
        }
        catch (Exception ex)
        {
            Close();
            LOG.Error("ConnectServer " + ex.Message);
            Raise(Protocal.Exception, null);
        }
    }

    /// <summary>Frames (after enciphering) and sends <paramref name="bytes"/>, blocking for at most the send time-out.</summary>
    public void SendMessageSync(byte[] bytes)
    {
        if (Volatile.Read(ref m_socket) is null)
        {
            LOG.Error("NetworkClient DirectSendMessage m_socket is null...");
            return;
        }
        if (bytes is null)
        {
            LOG.Error("WriteMessage data is null or len <= 0");
            return;
        }

        var encrypt = encryptFun;
        if (encrypt is not null)
        {
            try
            {
                bytes = encrypt(bytes) ?? throw new InvalidOperationException("the cipher gave no bytes");
            }
            catch (Exception ex)
            {
                LOG.Error("SendMessageSync encrypt ex = " + ex.Message + "; message not sent");
                return;
            }
        }

        if (bytes.Length > MaxFrameLength)
        {
            LOG.Error("SendMessageSync refused: " + bytes.Length + " bytes do not fit a frame (at most " + MaxFrameLength + "); message not sent");
            return;
        }

        var frame = new byte[bytes.Length + 2];
        frame[0] = (byte)(bytes.Length >> 8);
        frame[1] = (byte)bytes.Length;
        bytes.CopyTo(frame, 2);
        WriteMessage(frame);
    }

    /// <summary>False without a socket, else whether the socket is writable within 1 ms.</summary>
    public bool IsConnected()
    {
        var socket = Volatile.Read(ref m_socket);
        if (socket is null)
            return false;
        try
        {
            return socket.Poll(1000, SelectMode.SelectWrite);
        }
        catch (Exception ex)
        {
            LOG.Error("SocketClient IsConnected err e = " + ex);
            return false;
        }
    }

    /// <summary>Shuts down and closes the socket. A pending receive then ends, and the connection's end arrives as event 102 or 103 (logged as closed by the client, with no trace).</summary>
    public void Close()
    {
        lock (m_locker)
        {
            if (m_socket is not null)
                _closedByClient = _attempt;
            CloseLocked();
        }
    }

    private bool ClosedByClient(int attempt)
    {
        lock (m_locker)
            return _closedByClient == attempt;
    }

    private static IPAddress[] Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
            return [];
        if (IPAddress.TryParse(host, out var literal))
            return [literal];
        try
        {
            return Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            return [];
        }
        catch (ArgumentException)
        {
            return [];
        }
    }

    private void CloseLocked()
    {
        var socket = m_socket;
        if (socket is not null)
        {
            try
            {
                if (socket.Connected)
                    socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex)
            {
                LOG.Warn("NetSocket.close, exp: " + ex.Message);
            }
            finally
            {
                socket.Dispose();
            }
        }
        m_socket = null;
        isConnecting = false;
    }

    private void WriteMessage(byte[] frame)
    {
        Exception? failure = null;
        Socket? socket;
        int attempt;
        lock (m_locker)
        {
            if (frame.Length == 0)
            {
                LOG.Error("WriteMessage data is null or len <= 0");
                return;
            }
            socket = m_socket;
            attempt = _attempt;
            if (socket is null)
            {
                LOG.Error("NetworkClient DirectSendMessage m_socket is null...");
                return;
            }
            try
            {
                var sent = 0;
                while (sent < frame.Length)
                    sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }
        if (failure is not null)
        {
            LOG.Error("Socket WriteMessage ex = " + failure);
            OnDisconnected(attempt, DisType.Exception, failure.Message);
        }
    }

    /// <summary>The connection's worker thread: connects, then receives and cuts until the connection ends.</summary>
    private void Run(Socket socket, int attempt, FrameReassembler reassembly, IPAddress[] targets, int port)
    {
        try
        {
            try
            {
                socket.Connect(targets, port);
            }
            catch (Exception ex)
            {
                OnConnectFailed(socket, attempt, ex);
                return;
            }

            if (IsReplaced(attempt))
            {
                socket.Dispose();
                return;
            }
            if (!IsCurrent(socket))
            {
                // Closed by the caller while connecting.
                LOG.Error("OnConnect asr the socket was closed");
                Raise(Protocal.Exception, null);
                return;
            }
            LOG.Log("connected");
            Raise(Protocal.Connect, null);

            var cut = new List<SocketEvent>();
            Action<byte[], int, int> deliver = (block, offset, length) =>
            {
                if (OnReceivedMessage(block, offset, length, decryptFun) is { } buffer)
                    cut.Add(new SocketEvent(Protocal.Message, buffer));
            };

            while (true)
            {
                var window = reassembly.GetReceiveWindow(_receiveSize);
                int count;
                try
                {
                    count = socket.Receive(window.Array!, window.Offset, window.Count, SocketFlags.None);
                }
                catch (Exception ex)
                {
                    // A connection closed by a newer one, or thrown away, ends quietly; one the
                    // client's own close ended is no failure: no trace.
                    if (IsReplaced(attempt))
                        return;
                    if (!ClosedByClient(attempt))
                        LOG.Warn("OnRead ex = " + ex);
                    OnDisconnected(attempt, DisType.Exception, ex.Message);
                    return;
                }

                if (count <= 0)
                {
                    if (IsReplaced(attempt))
                        return;
                    if (!ClosedByClient(attempt))
                        LOG.Error("SocketClient OnRead bytesRead < 1");
                    OnDisconnected(attempt, DisType.Disconnect, "bytesRead < 1");
                    return;
                }

                if (IsReplaced(attempt))
                    return;
                try
                {
                    try
                    {
                        reassembly.Commit(count, deliver);
                    }
                    finally
                    {
                        // Messages cut from one receive are queued together, under one lock; a full queue holds the next receive back.
                        _events.AddRange(cut);
                        cut.Clear();
                        _events.WaitForRoom(() => !IsReplaced(attempt) && IsCurrent(socket));
                    }
                }
                catch (Exception ex)
                {
                    LOG.Warn("OnRead ex = " + ex);
                    OnDisconnected(attempt, DisType.Exception, ex.Message);
                    return;
                }

                if (!IsCurrent(socket))
                    return;
            }
        }
        catch (Exception ex)
        {
            // Nothing above should get here; if it does, the connection ends visibly.
            LOG.Error("NetworkClient receive loop ex = " + ex);
            OnDisconnected(attempt, DisType.Exception, ex.Message);
        }
    }

    private void OnConnectFailed(Socket socket, int attempt, Exception ex)
    {
        lock (m_locker)
        {
            if (attempt != _attempt)
            {
                // A newer connection has replaced this one; its failure is no longer news.
                socket.Dispose();
                return;
            }
            CloseLocked();
        }
        LOG.Error("OnConnect asr " + ex.Message);
        Raise(Protocal.Exception, null);
    }

    /// <summary>The message deciphered and wrapped, or null when it fails to decipher (logged, dropped).</summary>
    private static ByteBuffer? OnReceivedMessage(byte[] block, int offset, int length, EncryptFun? decrypt)
    {
        if (decrypt is null)
            return new ByteBuffer(block, offset, length);
        try
        {
            var message = decrypt(block.AsSpan(offset, length).ToArray()) ?? throw new InvalidOperationException("the cipher gave no bytes");
            return new ByteBuffer(message);
        }
        catch (Exception ex)
        {
            LOG.Error("OnReceivedMessage decrypt failed, frame of " + length + " bytes dropped: " + ex.Message);
            return null;
        }
    }

    /// <summary>Ends connection <paramref name="attempt"/>; a connection already replaced by a newer one ends quietly.</summary>
    private void OnDisconnected(int attempt, DisType dis, string msg)
    {
        bool byClient;
        lock (m_locker)
        {
            if (attempt != _attempt)
                return;
            byClient = _closedByClient == attempt;
            CloseLocked();
        }
        Raise(dis == DisType.Disconnect ? Protocal.Disconnect : Protocal.Exception, null);
        var time = "Time:" + DateTime.Now.ToString(CultureInfo.InvariantCulture);
        if (byClient)
            LOG.Log(time + ",Connection was closed by the client:>" + msg + " Distype:>" + dis);
        else
            LOG.Warn(time + ",Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    /// <summary>Whether a newer connection attempt has started since <paramref name="attempt"/>.</summary>
    private bool IsReplaced(int attempt) => Volatile.Read(ref _attempt) != attempt;

    private bool IsCurrent(Socket socket)
    {
        lock (m_locker)
            return ReferenceEquals(m_socket, socket);
    }

    private void Raise(int code, ByteBuffer? data) => _events.Add(code, data);
}
