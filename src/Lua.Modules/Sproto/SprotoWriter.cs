using System.Buffers.Binary;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>
/// Writes sproto messages: a header (the number of field entries), the field part (one 16-bit
/// entry per field: a small value inline, 0 for a value in the data part, an odd number to skip
/// tags) and the data part (each value a 32-bit size and its bytes), all little-endian. The
/// header and field part of a message are written once its fields are known, in front of the
/// data part written meanwhile.
/// </summary>
internal sealed class SprotoWriter
{
    public const int MaxInline = 0x7ffe;

    private byte[] _buffer = new byte[256];
    private readonly List<ushort> _entries = [];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public struct Message
    {
        public int Start;
        public int Reserved;
        public int FirstEntry;
        public int NextTag;
    }

    public void Clear()
    {
        Length = 0;
        _entries.Clear();
    }

    private Span<byte> Take(int count)
    {
        if (_buffer.Length - Length < count)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    /// <summary>Starts a message of a type with <paramref name="fields"/> fields.</summary>
    public Message Begin(int fields)
    {
        var m = new Message { Start = Length, Reserved = 2 + 6 * fields, FirstEntry = _entries.Count };
        Take(m.Reserved);
        return m;
    }

    private void Tag(ref Message m, int tag)
    {
        if (tag < m.NextTag)
            throw new SprotoException($"tag {tag} out of order");
        for (var skip = tag - m.NextTag; skip > 0;)
        {
            var n = Math.Min(skip, 0x8000);
            _entries.Add((ushort)(n * 2 - 1));
            skip -= n;
        }
        m.NextTag = tag + 1;
    }

    /// <summary>A value of 0 to <see cref="MaxInline"/> in the field part.</summary>
    public void Inline(ref Message m, int tag, long value)
    {
        Tag(ref m, tag);
        _entries.Add((ushort)((value + 1) * 2));
    }

    /// <summary>Starts a value in the data part; end it with <see cref="EndData"/>.</summary>
    public int BeginData(ref Message m, int tag)
    {
        Tag(ref m, tag);
        _entries.Add(0);
        return BeginSized();
    }

    /// <summary>A 32-bit size to be filled in by <see cref="EndData"/>, then the bytes it counts.</summary>
    public int BeginSized()
    {
        var at = Length;
        Take(4);
        return at;
    }

    public void EndData(int at) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(at), (uint)(Length - at - 4));

    /// <summary>An integer in the data part: 4 bytes when it fits in 32 bits, else 8.</summary>
    public void Integer(ref Message m, int tag, long value)
    {
        if (value is >= 0 and <= MaxInline)
        {
            Inline(ref m, tag, value);
            return;
        }
        var at = BeginData(ref m, tag);
        if (value is >= int.MinValue and <= int.MaxValue)
            Int32((int)value);
        else
            Int64(value);
        EndData(at);
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>Ends a message: its header and field part go in front of its data part.</summary>
    public void End(Message m)
    {
        var n = _entries.Count - m.FirstEntry;
        var head = 2 + 2 * n;
        if (head > m.Reserved)
            throw new SprotoException("too many field entries");
        var dataStart = m.Start + m.Reserved;
        var data = Length - dataStart;
        _buffer.AsSpan(dataStart, data).CopyTo(_buffer.AsSpan(m.Start + head));
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(m.Start), (ushort)n);
        for (var i = 0; i < n; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(m.Start + 2 + 2 * i), _entries[m.FirstEntry + i]);
        _entries.RemoveRange(m.FirstEntry, n);
        Length = m.Start + head + data;
    }
}
