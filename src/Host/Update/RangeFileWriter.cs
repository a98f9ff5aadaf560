using Pesk.Engine.Logging;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Streams the files of one range into temporary files beside their targets as the bytes
/// arrive, and moves them under their own names once the range passed its check, so no name
/// ever holds half an archive. A file that cannot be written is reported through
/// <c>failed</c> and skipped; the others of the range are still kept.
/// </summary>
internal sealed class RangeFileWriter : IRangeWriter
{
    /// <summary>Bytes buffered before a write reaches the file.</summary>
    public const int BufferSize = 64 * 1024;

    private readonly string[] m_names;
    private readonly string?[] m_paths;
    private readonly long[] m_lengths;
    private readonly bool[] m_failed;
    private readonly bool[] m_created;
    private readonly ByteMeter? m_held;
    private readonly Action m_onFailure;
    private FileStream? m_stream;
    private int m_file;
    private long m_left;

    public RangeFileWriter(string folder, string[] names, long[] lengths, ByteMeter? held, Action failed)
    {
        m_names = names;
        m_lengths = lengths;
        m_paths = new string?[names.Length];
        for (var i = 0; i < names.Length; i++)
            m_paths[i] = SafePath.TryJoin(folder, names[i], out var path) ? path : null;
        m_failed = new bool[names.Length];
        m_created = new bool[names.Length];
        m_held = held;
        m_onFailure = failed;
    }

    public void Begin()
    {
        Discard();
        Array.Clear(m_failed);
        m_file = 0;
        m_left = m_lengths.Length > 0 ? m_lengths[0] : 0;
        SkipEmpty();
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty && m_file < m_names.Length)
        {
            if (m_stream is null && !m_failed[m_file])
                Open();
            var take = (int)Math.Min(m_left, bytes.Length);
            if (m_stream is { } stream)
            {
                try
                {
                    stream.Write(bytes[..take]);
                }
                catch (Exception ex)
                {
                    EngineLog.Error("写入失败2:" + ex);
                    m_failed[m_file] = true;
                    Close();
                }
            }
            bytes = bytes[take..];
            m_left -= take;
            if (m_left == 0)
                Next();
        }
    }

    public void Keep()
    {
        Close();
        for (var i = 0; i < m_names.Length; i++)
        {
            if (m_paths[i] is not { } path)
            {
                Failed("name leads outside the save folder: " + m_names[i]);
                continue;
            }
            if (m_failed[i] || !m_created[i])
            {
                Failed("not written: " + m_names[i]);
                Delete(i);
                continue;
            }
            try
            {
                File.Move(path + DownloadTask.TempSuffix, path, overwrite: true);
                m_created[i] = false;
            }
            catch (Exception ex)
            {
                Failed(ex.Message);
                Delete(i);
            }
        }
    }

    public void Discard()
    {
        Close();
        for (var i = 0; i < m_names.Length; i++)
            Delete(i);
    }

    private void Next()
    {
        Close();
        m_file++;
        m_left = m_file < m_lengths.Length ? m_lengths[m_file] : 0;
        SkipEmpty();
    }

    /// <summary>Files of no bytes are complete as soon as they are reached.</summary>
    private void SkipEmpty()
    {
        while (m_file < m_names.Length && m_left == 0)
        {
            Open();
            Close();
            m_file++;
            m_left = m_file < m_lengths.Length ? m_lengths[m_file] : 0;
        }
    }

    private void Open()
    {
        if (m_paths[m_file] is not { } path)
        {
            m_failed[m_file] = true;
            return;
        }
        try
        {
            m_created[m_file] = true;
            m_stream = new FileStream(NewFile.Open(path + DownloadTask.TempSuffix), FileAccess.Write, BufferSize);
            m_held?.Add(BufferSize);
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败2:" + ex);
            m_failed[m_file] = true;
        }
    }

    private void Close()
    {
        if (m_stream is not { } stream)
            return;
        m_stream = null;
        try
        {
            stream.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败2:" + ex);
            if (m_file < m_failed.Length)
                m_failed[m_file] = true;
        }
        finally
        {
            m_held?.Remove(BufferSize);
        }
    }

    private void Delete(int i)
    {
        if (!m_created[i] || m_paths[i] is not { } path)
            return;
        m_created[i] = false;
        try
        {
            File.Delete(path + DownloadTask.TempSuffix);
        }
        catch (Exception)
        {
            // nothing more to do: the final name was never written
        }
    }

    private void Failed(string reason)
    {
        LOG.Error("写入失败: {0}", reason);
        m_onFailure();
    }
}
