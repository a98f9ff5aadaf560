using System.Buffers.Binary;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>One field of a message read from the wire: an inline value, or the place of its bytes in the data part.</summary>
internal struct SprotoEntry
{
    public int Tag;
    public bool InData;
    public int Value;
    public int Offset;
    public int Length;

    /// <summary>
    /// Reads the header and field part of the message at the start of <paramref name="data"/>
    /// into <paramref name="entries"/>; returns the message's whole size. Throws when a count or
    /// size runs past the end.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> data, List<SprotoEntry> entries)
    {
        entries.Clear();
        if (data.Length < 2)
            throw new SprotoException("malformed message: no header");
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(data);
        var field = 2;
        var offset = 2 + 2 * fn;
        if (offset > data.Length)
            throw new SprotoException($"malformed message: {fn} field entries in {data.Length} bytes");
        var tag = 0;
        for (var i = 0; i < fn; i++, field += 2)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(data[field..]);
            if ((v & 1) != 0)
            {
                tag += (v + 1) / 2;
                continue;
            }
            var e = new SprotoEntry { Tag = tag++ };
            if (v == 0)
            {
                if (data.Length - offset < 4)
                    throw new SprotoException($"malformed message: the data of tag {e.Tag} runs past the end");
                var size = BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]);
                if (size > (uint)(data.Length - offset - 4))
                    throw new SprotoException($"malformed message: the data of tag {e.Tag} ({size} bytes) runs past the end");
                e.InData = true;
                e.Offset = offset + 4;
                e.Length = (int)size;
                offset += 4 + (int)size;
            }
            else
                e.Value = v / 2 - 1;
            entries.Add(e);
        }
        return offset;
    }

    /// <summary>The entry as an integer: inline, or 4 or 8 bytes of data.</summary>
    public readonly long Integer(ReadOnlySpan<byte> data) => !InData ? Value : Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(data.Slice(Offset, 4)),
        8 => BinaryPrimitives.ReadInt64LittleEndian(data.Slice(Offset, 8)),
        _ => throw new SprotoException($"malformed message: an integer of {Length} bytes at tag {Tag}"),
    };
}
