using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Pesk.Host.Update;

/// <summary>
/// The MD5 of a file whose ranges are written in parallel, taken in file order as the bytes
/// arrive: the range the cursor is in is hashed straight from the received bytes; bytes of later
/// ranges that arrived first are read back from the file once the cursor reaches them. Safe on
/// any thread.
/// </summary>
internal sealed class FileHashCursor : IDisposable
{
    private const int ReadBack = 256 * 1024;

    private readonly object m_gate = new();
    private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly SafeFileHandle m_file;
    private readonly long[] m_from;
    private readonly long[] m_length;
    private readonly long[] m_written;
    private int m_range;
    private long m_hashed;
    private bool m_disposed;

    /// <param name="file">The file being written (read back from, never written).</param>
    /// <param name="ranges">The ranges in file order; a range whose last byte lies before its first has no known end.</param>
    public FileHashCursor(SafeFileHandle file, IReadOnlyList<(long from, long to)> ranges)
    {
        m_file = file;
        m_from = new long[ranges.Count];
        m_length = new long[ranges.Count];
        m_written = new long[ranges.Count];
        for (var i = 0; i < ranges.Count; i++)
        {
            m_from[i] = ranges[i].from;
            m_length[i] = ranges[i].to < ranges[i].from ? long.MaxValue : ranges[i].to - ranges[i].from + 1;
        }
    }

    /// <summary>Bytes of range <paramref name="range"/> now on disk, <paramref name="offset"/> bytes into it.</summary>
    public void Written(int range, long offset, ReadOnlySpan<byte> bytes)
    {
        lock (m_gate)
        {
            if (m_disposed)
                return;
            m_written[range] = offset + bytes.Length;
            if (range == m_range && offset == m_hashed)
            {
                m_md5.AppendData(bytes);
                m_hashed += bytes.Length;
            }
            CatchUp();
        }
    }

    /// <summary>Lower-case hexadecimal MD5 of everything written, once every range has ended.</summary>
    public string Digest()
    {
        lock (m_gate)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            // Whatever the ranges wrote: those that ended early are short, and the size check says so.
            while (m_range < m_from.Length)
            {
                CatchUp();
                if (m_range < m_from.Length && m_hashed == m_written[m_range])
                {
                    m_range++;
                    m_hashed = 0;
                }
            }
            return Convert.ToHexStringLower(m_md5.GetHashAndReset());
        }
    }

    /// <summary>Hashes what is on disk past the cursor in its range, and moves on over every range that is complete.</summary>
    private void CatchUp()
    {
        while (m_range < m_from.Length)
        {
            if (m_hashed < m_written[m_range])
                HashFromDisk(m_from[m_range] + m_hashed, m_written[m_range] - m_hashed);
            if (m_hashed < m_length[m_range])
                return;
            m_range++;
            m_hashed = 0;
        }
    }

    private void HashFromDisk(long position, long count)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBack);
        try
        {
            while (count > 0)
            {
                var n = RandomAccess.Read(m_file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, count)), position);
                if (n <= 0)
                    throw new IOException("the file ended before the bytes written to it");
                m_md5.AppendData(buffer.AsSpan(0, n));
                position += n;
                count -= n;
                m_hashed += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            m_md5.Dispose();
        }
    }
}
