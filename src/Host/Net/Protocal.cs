namespace Pesk.Host.Net;

/// <summary>Socket event codes, the first argument of the scripts' Network.OnSocket.</summary>
public static class Protocal
{
    /// <summary>The connection is established and receiving.</summary>
    public const int Connect = 101;

    /// <summary>Resolving, connecting, receiving or sending failed.</summary>
    public const int Exception = 102;

    /// <summary>The server closed the connection.</summary>
    public const int Disconnect = 103;

    /// <summary>One complete inbound message; the buffer holds it.</summary>
    public const int Message = 104;
}
