using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Net;

/// <summary>
/// The script surface of <see cref="ByteBuffer"/> (framework module). Byte runs cross as Lua
/// strings of raw bytes: <c>WriteBytes</c>/<c>WriteBuffer</c> take one, <c>ReadBytes</c>,
/// <c>ReadBuffer</c> and <c>ToBytes</c> return one.
/// </summary>
internal static class ByteBufferScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ByteBuffer>("Pesk.ByteBuffer")
            .Constructor(() => new ByteBuffer())
            .Constructor((byte[] data) => new ByteBuffer(data))
            .Property("buffLen", (ByteBuffer b) => b.buffLen, (b, v) => b.buffLen = v)
            .Method("Close", (ByteBuffer b) => b.Close())
            .Method("Flush", (ByteBuffer b) => b.Flush())
            .Method("ToBytes", (ByteBuffer b) => b.ToBytes())
            .Method("WriteByte", (ByteBuffer b, byte v) => b.WriteByte(v))
            .Method("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
            .Method("WriteShort", (ByteBuffer b, ushort v) => b.WriteShort(v))
            .Method("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
            .Method("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
            .Method("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
            .Method("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
            .Method("WriteBytes", (ByteBuffer b, byte[] v) => b.WriteBytes(v))
            .Method("WriteBuffer", (ByteBuffer b, byte[] strBuffer) => b.WriteBuffer(strBuffer))
            .Method("ReadByte", (ByteBuffer b) => b.ReadByte())
            .Method("ReadInt", (ByteBuffer b) => b.ReadInt())
            .Method("ReadShort", (ByteBuffer b) => b.ReadShort())
            .Method("ReadLong", (ByteBuffer b) => b.ReadLong())
            .Method("ReadFloat", (ByteBuffer b) => b.ReadFloat())
            .Method("ReadDouble", (ByteBuffer b) => b.ReadDouble())
            .Method("ReadString", (ByteBuffer b, int len) => b.ReadString(len))
            .Method("ReadBytes", (ByteBuffer b, int len) => b.ReadBytes(len))
            .Method("ReadBuffer", (ByteBuffer b, int len) => b.ReadBuffer(len).Bytes);
}
