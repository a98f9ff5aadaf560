using System.Security.Cryptography;

namespace Pesk.Host.Update;

/// <summary>The MD5 of each file of a run of files that arrive back to back, taken as the bytes come.</summary>
internal sealed class RangeHasher : IDisposable
{
    private readonly long[] m_lengths;
    private readonly string[] m_hashes;
    private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private int m_file;
    private long m_left;

    public RangeHasher(long[] lengths)
    {
        m_lengths = lengths;
        m_hashes = new string[lengths.Length];
        m_left = lengths.Length > 0 ? lengths[0] : 0;
        CloseEmpty();
    }

    /// <summary>Bytes past the last file.</summary>
    public long Excess { get; private set; }

    /// <summary>True once every file has all its bytes.</summary>
    public bool IsComplete => m_file >= m_lengths.Length;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (IsComplete)
            {
                Excess += bytes.Length;
                return;
            }
            var take = (int)Math.Min(m_left, bytes.Length);
            m_md5.AppendData(bytes[..take]);
            bytes = bytes[take..];
            m_left -= take;
            CloseEmpty();
        }
    }

    /// <summary>Upper-case hexadecimal MD5 of each file that got all its bytes, in order.</summary>
    public string[] Hashes() => m_hashes[..m_file];

    private void CloseEmpty()
    {
        while (!IsComplete && m_left == 0)
        {
            m_hashes[m_file] = Convert.ToHexString(m_md5.GetHashAndReset());
            m_file++;
            m_left = IsComplete ? 0 : m_lengths[m_file];
        }
    }

    public void Dispose() => m_md5.Dispose();
}
