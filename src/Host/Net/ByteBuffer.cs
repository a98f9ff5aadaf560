using System.Buffers.Binary;
using System.Text;
using Pesk.Host.Platform;
using Pesk.Lua;

namespace Pesk.Host.Net;

/// <summary>
/// The message buffer shared with scripts. Made from bytes it reads them from the start; made
/// empty it collects written bytes. Integers are little-endian, floats and doubles big-endian,
/// strings and byte runs carry no length prefix.
/// </summary>
public sealed class ByteBuffer : ILuaHandleSlot
{
    private byte[] _bytes;
    private int _start;
    private int _length;
    private int _position;
    private readonly bool _reading;
    private bool _closed;

    /// <summary>The length of the bytes the buffer was made from.</summary>
    public int buffLen;

    // One buffer is made for every message a script receives; it keeps its own handle slot.
    private long _luaHandleSlot;

    long ILuaHandleSlot.LuaHandleSlot
    {
        get => _luaHandleSlot;
        set => _luaHandleSlot = value;
    }

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        _bytes = new byte[64];
    }

    /// <summary>A buffer reading <paramref name="data"/> from the start; the array is used as it is, not copied.</summary>
    public ByteBuffer(byte[] data)
    {
        _bytes = data ?? [];
        _length = _bytes.Length;
        _reading = true;
        buffLen = _length;
    }

    /// <summary>A buffer reading <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>, not copied.</summary>
    internal ByteBuffer(byte[] data, int offset, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + length, data.Length);
        _bytes = data;
        _start = offset;
        _position = offset;
        _length = offset + length;
        _reading = true;
        buffLen = length;
    }

    /// <summary>Bytes not read yet (reading mode).</summary>
    public int Remaining => _reading ? _length - _position : 0;

    public void Close()
    {
        _closed = true;
        _bytes = [];
        _start = 0;
        _length = 0;
        _position = 0;
    }

    public void Flush()
    {
        // Writes land in the array at once; nothing is held back.
        CheckOpen();
    }

    public byte[] ToBytes()
    {
        CheckOpen();
        return _bytes.AsSpan(_start, _length - _start).ToArray();
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    public void WriteString(string v)
    {
        v ??= "";
        Encoding.UTF8.GetBytes(v, Reserve(Encoding.UTF8.GetByteCount(v)));
    }

    public void WriteBytes(byte[] v)
    {
        v ??= [];
        v.CopyTo(Reserve(v.Length));
    }

    /// <summary>Raw bytes handed over by a script as a string.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Up to <paramref name="len"/> bytes (taken as unsigned 16-bit) decoded as UTF-8.</summary>
    public string ReadString(int len) => Encoding.UTF8.GetString(TakeUpTo((ushort)len));

    /// <summary>Up to <paramref name="len"/> bytes; fewer when the buffer ends first.</summary>
    public byte[] ReadBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        return TakeUpTo(len).ToArray();
    }

    /// <summary>As <see cref="ReadBytes"/>, handed to scripts as a string of raw bytes.</summary>
    public ScriptByteString ReadBuffer(int len) => new(ReadBytes(len));

    private Span<byte> Reserve(int count)
    {
        CheckOpen();
        if (_reading)
            throw new InvalidOperationException("ByteBuffer: a buffer made from bytes cannot be written");
        var needed = _length + count;
        if (needed > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(needed, _bytes.Length * 2));
        var span = _bytes.AsSpan(_length, count);
        _length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        CheckReading();
        if (_length - _position < count)
            throw new EndOfStreamException("ByteBuffer: read of " + count + " bytes past the end (" + (_length - _position) + " left)");
        var span = _bytes.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        CheckReading();
        return Take(Math.Min(count, _length - _position));
    }

    private void CheckReading()
    {
        CheckOpen();
        if (!_reading)
            throw new InvalidOperationException("ByteBuffer: a buffer being written cannot be read");
    }

    private void CheckOpen() => ObjectDisposedException.ThrowIf(_closed, this);
}
