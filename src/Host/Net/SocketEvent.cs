namespace Pesk.Host.Net;

/// <summary>One socket event as the body of the "DispatchMessage" command: the code and the message, if any.</summary>
public sealed record SocketEvent(int Code, ByteBuffer? Buffer);
