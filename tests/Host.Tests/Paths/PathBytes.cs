using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Pesk.Host.Tests.Paths;

/// <summary>Builds path file bytes field by field, so tests can write files the writer never would.</summary>
public sealed class PathBytes
{
    private readonly List<byte> m_bytes = [];

    public int Length => m_bytes.Count;

    public PathBytes U32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        m_bytes.AddRange(b.ToArray());
        return this;
    }

    public PathBytes I32(int v) => U32((uint)v);

    public PathBytes F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));

    public PathBytes Byte(byte v)
    {
        m_bytes.Add(v);
        return this;
    }

    public PathBytes Raw(params byte[] bytes)
    {
        m_bytes.AddRange(bytes);
        return this;
    }

    /// <summary>A string as the path file holds it: 7-bit encoded byte length, then UTF-8.</summary>
    public PathBytes Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        uint len = (uint)utf8.Length;
        while (len >= 0x80)
        {
            m_bytes.Add((byte)(len | 0x80));
            len >>= 7;
        }
        m_bytes.Add((byte)len);
        m_bytes.AddRange(utf8);
        return this;
    }

    public PathBytes Header(int count, uint sig = 0x7461705F) => U32(sig).I32(count);

    /// <summary>A well-formed record: N way points, events (none, or one per point), one anim speed per point.</summary>
    public PathBytes Record(int id, float time, Vector3[] points, string[]? events = null, float[]? speeds = null, byte is3D = 0)
    {
        I32(id).F32(time).I32(points.Length);
        foreach (var p in points)
            F32(p.X).F32(p.Y).F32(p.Z);
        events ??= [];
        I32(events.Length);
        foreach (var e in events)
            Str(e);
        speeds ??= Enumerable.Repeat(1f, points.Length).ToArray();
        I32(speeds.Length);
        foreach (var s in speeds)
            F32(s);
        return Byte(is3D);
    }

    public byte[] ToArray() => m_bytes.ToArray();
}
