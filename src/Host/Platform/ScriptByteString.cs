namespace Pesk.Host.Platform;

/// <summary>Bytes that reach scripts as a Lua string of raw bytes rather than as an array object.</summary>
public sealed class ScriptByteString
{
    public ScriptByteString(byte[] bytes) => Bytes = bytes ?? [];

    public byte[] Bytes { get; }

    public int Length => Bytes.Length;
}
