namespace Pesk.Testing.Net;

/// <summary>One frame the test game server read: the length its header announced and the (deciphered) payload.</summary>
public sealed record TestFrame(int WireLength, byte[] Payload);
