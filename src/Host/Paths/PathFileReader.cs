using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;

namespace Pesk.Host.Paths;

/// <summary>
/// Reads the path file from memory: a signature, a path count, then path records
/// (little-endian integers and floats, strings with a 7-bit encoded byte length).
/// </summary>
public sealed class PathFileReader
{
    /// <summary>The four bytes "_pat".</summary>
    public const uint Signature = 0x7461705F;

    private readonly byte[] m_data;
    private int m_pos;

    public PathFileReader(byte[] data)
    {
        m_data = data ?? [];
    }

    /// <summary>Bytes read so far.</summary>
    public int Position => m_pos;

    public bool TryReadSignature(out uint signature, [NotNullWhen(false)] out string? error)
    {
        signature = 0;
        if (!TryTake(4, "the signature", out var span, out error))
            return false;
        signature = BinaryPrimitives.ReadUInt32LittleEndian(span);
        return true;
    }

    public bool TryReadPathCount(out int pathCount, [NotNullWhen(false)] out string? error)
    {
        pathCount = 0;
        if (!TryTake(4, "the path count", out var span, out error))
            return false;
        pathCount = BinaryPrimitives.ReadInt32LittleEndian(span);
        return true;
    }

    /// <summary>Reads one path record; on failure nothing is returned and the reader should not be used further.</summary>
    public bool TryReadRecord([NotNullWhen(true)] out PathData? path, [NotNullWhen(false)] out string? error)
    {
        path = null;
        if (!TryInt32("the id", out int id, out error))
            return false;
        string where = " of path id = " + id;
        if (!TryFloat("the path time" + where, out float pathTime, out error))
            return false;

        if (!TryCount("the way point count" + where, 12, out int n, out error))
            return false;
        var wayPoints = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            TryTake(12, "", out var p, out _);
            wayPoints[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(p),
                BinaryPrimitives.ReadSingleLittleEndian(p[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(p[8..]));
        }

        if (!TryCount("the event count" + where, 1, out int e, out error))
            return false;
        var events = new string?[e];
        for (int i = 0; i < e; i++)
        {
            if (!TryString("event " + i + where, out string text, out error))
                return false;
            events[i] = text.Length == 0 ? null : text;
        }

        if (!TryCount("the anim speed count" + where, 4, out int s, out error))
            return false;
        var speeds = new float[s];
        for (int i = 0; i < s; i++)
        {
            TryTake(4, "", out var f, out _);
            speeds[i] = BinaryPrimitives.ReadSingleLittleEndian(f);
        }

        if (!TryTake(1, "the 3D flag" + where, out var flag, out error))
            return false;

        path = new PathData
        {
            id = id,
            pathTime = pathTime,
            wayPoints = wayPoints,
            pathEvents = events,
            animSpeeds = speeds,
            is3D = flag[0] != 0,
            layer = 1,
        };
        return true;
    }

    private bool TryTake(int count, string what, out ReadOnlySpan<byte> span, [NotNullWhen(false)] out string? error)
    {
        if (m_data.Length - m_pos < count)
        {
            span = default;
            error = "data ends inside " + what + " at byte " + m_pos;
            return false;
        }
        span = m_data.AsSpan(m_pos, count);
        m_pos += count;
        error = null;
        return true;
    }

    private bool TryInt32(string what, out int value, [NotNullWhen(false)] out string? error)
    {
        value = 0;
        if (!TryTake(4, what, out var span, out error))
            return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(span);
        return true;
    }

    private bool TryFloat(string what, out float value, [NotNullWhen(false)] out string? error)
    {
        value = 0;
        if (!TryTake(4, what, out var span, out error))
            return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(span);
        return true;
    }

    /// <summary>Reads a count and checks that at least count x minBytes bytes follow it.</summary>
    private bool TryCount(string what, int minBytes, out int count, [NotNullWhen(false)] out string? error)
    {
        if (!TryInt32(what, out count, out error))
            return false;
        if (count < 0)
        {
            error = what + " is negative (" + count + ") at byte " + (m_pos - 4);
            return false;
        }
        if ((long)count * minBytes > m_data.Length - m_pos)
        {
            error = "data ends inside the " + count + " entries counted by " + what + " at byte " + (m_pos - 4);
            return false;
        }
        return true;
    }

    private bool TryString(string what, out string text, [NotNullWhen(false)] out string? error)
    {
        text = "";
        int start = m_pos;
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                error = "the length of " + what + " is not a valid 7-bit encoded number at byte " + start;
                return false;
            }
            if (!TryTake(1, "the length of " + what, out var b, out error))
                return false;
            if (shift == 28 && (b[0] & 0x70) != 0)
            {
                error = "the length of " + what + " is not a valid 7-bit encoded number at byte " + start;
                return false;
            }
            length |= (uint)(b[0] & 0x7F) << shift;
            if ((b[0] & 0x80) == 0)
                break;
        }
        if (length > int.MaxValue || !TryTake((int)length, what, out var bytes, out error))
        {
            error ??= "the length of " + what + " is too large at byte " + start;
            return false;
        }
        text = Encoding.UTF8.GetString(bytes);
        return true;
    }
}
