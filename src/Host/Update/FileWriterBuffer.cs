namespace Pesk.Host.Update;

/// <summary>A growing in-memory body: 1 MiB at first, then 2 MiB more whenever a chunk does not fit, trimmed once at the end.</summary>
public sealed class FileWriterBuffer : IFileWriter
{
    public const int BUFF_LENGTH = 1048576;
    public const int BUFF_EXPAND_STEP = 2097152;

    private byte[]? m_data;
    private MemoryStream? m_dataStream;
    private BinaryWriter? m_streamWrite;
    private bool m_isEnd;

    public byte[]? Data => m_isEnd ? m_data : null;

    public void Write(byte[] buff, int pos, int len)
    {
        m_isEnd = false;
        MakeRoom(len);
        m_streamWrite!.Write(buff, pos, len);
    }

    public void Write(byte val)
    {
        m_isEnd = false;
        MakeRoom(1);
        m_streamWrite!.Write(val);
    }

    public void WriteEnd()
    {
        m_isEnd = true;
        if (m_dataStream is null || m_data is null)
            return;
        m_streamWrite!.Flush();
        var length = (int)m_dataStream.Position;
        CloseStream();
        if (m_data.Length != length)
            m_data = m_data.AsSpan(0, length).ToArray();
    }

    public void Clear() => CloseStream();

    private void MakeRoom(int n)
    {
        if (m_dataStream is null || m_data is null)
        {
            m_data ??= new byte[BUFF_LENGTH];
            Open(m_data, 0);
        }
        var position = (int)m_dataStream!.Position;
        if ((long)position + n <= m_data.Length)
            return;
        long size = m_data.Length;
        while (position + (long)n > size)
            size += BUFF_EXPAND_STEP;
        if (size > Array.MaxLength)
            throw new InvalidDataException("the body is too large for a memory buffer");
        var grown = new byte[size];
        m_streamWrite!.Flush();
        Buffer.BlockCopy(m_data, 0, grown, 0, position);
        CloseStream();
        m_data = grown;
        Open(grown, position);
    }

    private void Open(byte[] data, int position)
    {
        m_dataStream = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true) { Position = position };
        m_streamWrite = new BinaryWriter(m_dataStream);
    }

    private void CloseStream()
    {
        m_streamWrite?.Dispose();
        m_dataStream?.Dispose();
        m_streamWrite = null;
        m_dataStream = null;
    }
}
