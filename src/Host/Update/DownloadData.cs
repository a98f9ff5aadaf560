using System.Globalization;
using System.Text;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// One range of a <see cref="Downloader"/>: one file, or a run of adjacent files fetched by one
/// byte-range request and checked file by file. Counts its failures: each network or HTTP
/// failure counts one, a bad MD5 moves the counter to the next multiple of the retry unit.
/// </summary>
public sealed class DownloadData
{
    public DownloadStatus Status = DownloadStatus.NONE;

    private uint[]? m_startPos;
    private uint[]? m_endPos;
    private string[]? m_saveFiles;

    /// <summary>One numbered line per failed attempt.</summary>
    public readonly StringBuilder FailedReason = new();

    /// <summary>Bytes received by the current attempt.</summary>
    public int DownloadSize;

    /// <summary>Body of the last successful attempt while its outcome is raised (empty when it went to the <see cref="Writer"/>); none afterwards.</summary>
    public byte[]? Buff;

    private readonly int m_retryCount;
    private int m_totalRetryCount;
    private int m_currentRetryCount;
    private string[]? m_md5;
    private string m_cdnFileName = "";
    private string? m_saveFileStr;

    public DownloadData(int retryCount)
    {
        m_retryCount = retryCount;
        m_totalRetryCount = 2 * retryCount;
    }

    public uint[]? StartPos => m_startPos;

    public uint[]? EndPos => m_endPos;

    public string[]? SaveFiles => m_saveFiles;

    /// <summary>Failed attempts so far.</summary>
    public int CurrentRetryCount => m_currentRetryCount;

    /// <summary>Failures after which the range is given up.</summary>
    public int TotalRetryCount => m_totalRetryCount;

    /// <summary>The server file the last attempt read.</summary>
    public string CdnFileName => m_cdnFileName;

    public void SetMd5(string[]? md5)
    {
        m_md5 = md5;
        if (md5 is not null)
            m_totalRetryCount = 3 * m_retryCount;
    }

    public void SetPos(uint[]? startPos, uint[]? endPos, string[]? saveFiles)
    {
        m_startPos = startPos;
        m_endPos = endPos;
        m_saveFiles = saveFiles;
        m_saveFileStr = null;
    }

    public string GetSaveFileStr() => m_saveFileStr ??= m_saveFiles is { Length: > 0 } files ? string.Concat(files) : "null";

    /// <summary>Where the range's bytes go as they arrive; none: each attempt keeps its body whole.</summary>
    public IRangeWriter? Writer { get; set; }

    /// <summary>Lengths of the files of the range, in order; none without positions.</summary>
    public long[]? FileLengths()
    {
        if (m_startPos is null || m_endPos is null)
            return null;
        var n = Math.Min(m_startPos.Length, m_endPos.Length);
        var lengths = new long[n];
        for (var i = 0; i < n; i++)
            lengths[i] = (long)m_endPos[i] - m_startPos[i] + 1;
        return lengths;
    }

    /// <summary>A request over the whole range, or none (with a failure line) when <paramref name="host"/> is empty.</summary>
    public Request? CreateRequest(string host, string fileName)
    {
        if (string.IsNullOrEmpty(host))
        {
            if (FailedReason.Length > 0)
                FailedReason.Append('\n');
            FailedReason.Append("https host is null or empty");
            return null;
        }
        DownloadSize = 0;
        m_cdnFileName = fileName;
        var request = m_endPos is { Length: > 0 } && m_startPos is { Length: > 0 }
            ? new HttpRequest(host, fileName, m_startPos[0], m_endPos[^1], this)
            : new HttpRequest(host, fileName, 0, 0, this);
        request.Writer = Writer;
        if (m_md5 is not null)
            request.FileLengths = FileLengths();
        request.OnReceiveData += OnProgress;
        request.OnSuccess += OnSuccess;
        request.OnFailed += OnFailed;
        return request;
    }

    private void OnProgress(Request request, string filePath, int size, object? userData) => DownloadSize += size;

    /// <summary>Checks the body file by file (on the thread the attempt ended on); a range that passes has its files put in place.</summary>
    private void OnSuccess(Request request, string filePath, byte[] buff, object? userData)
    {
        if (request.BodyHashes is null && !CoversFiles(buff))
        {
            Writer?.Discard();
            return;
        }
        if (m_md5 is not null)
        {
            var hashes = request.BodyHashes ?? FileHashes(buff);
            for (var i = 0; i < hashes.Length && i < m_md5.Length; i++)
            {
                if (!string.Equals(hashes[i], m_md5[i], StringComparison.OrdinalIgnoreCase))
                {
                    if (m_currentRetryCount < m_retryCount)
                        m_currentRetryCount = m_retryCount - 1;
                    else if (m_currentRetryCount < 2 * m_retryCount)
                        m_currentRetryCount = 2 * m_retryCount - 1;
                    else
                        m_currentRetryCount = 3 * m_retryCount - 1;
                    Writer?.Discard();
                    Fail("md5 check failed");
                    return;
                }
            }
        }
        Writer?.Keep();
        Status = DownloadStatus.SUCCESS;
    }

    /// <summary>The MD5 of each checked file of the body, in order (none past its end); safe on any thread.</summary>
    private string[] FileHashes(byte[] buff)
    {
        var md5 = m_md5!;
        var ranged = m_startPos is not null && m_endPos is not null;
        var files = ranged ? Math.Min(md5.Length, Math.Min(m_startPos!.Length, m_endPos!.Length)) : Math.Min(md5.Length, 1);
        var hashes = new List<string>(files);
        long offset = 0;
        for (var i = 0; i < files; i++)
        {
            long count = ranged ? (long)m_endPos![i] - m_startPos![i] + 1 : buff.Length;
            if (offset + count > buff.Length)
                break;
            var sb = new StringBuilder(32);
            FileCheck.CheckByMD5(buff, (int)offset, (int)count, sb);
            hashes.Add(sb.ToString());
            offset += count;
        }
        return hashes.ToArray();
    }

    private void OnFailed(Request request, string filePath, string reason, object? userData)
    {
        Writer?.Discard();
        Fail(reason);
    }

    private void Fail(string reason)
    {
        m_currentRetryCount++;
        if (FailedReason.Length > 0)
            FailedReason.Append('\n');
        FailedReason.Append(m_currentRetryCount.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(reason);
        if (m_currentRetryCount >= m_totalRetryCount)
        {
            LOG.Log("{0}  Data OnFailed max", GetSaveFileStr());
            Status = DownloadStatus.FAILED;
        }
    }

    /// <summary>False (and a failure) when the body is shorter than the files it must hold.</summary>
    private bool CoversFiles(byte[] buff)
    {
        if (m_startPos is null || m_endPos is null)
            return true;
        long need = 0;
        for (var i = 0; i < m_startPos.Length && i < m_endPos.Length; i++)
            need += (long)m_endPos[i] - m_startPos[i] + 1;
        if (buff.Length >= need)
            return true;
        Fail("buff length " + buff.Length.ToString(CultureInfo.InvariantCulture) + ", expected " + need.ToString(CultureInfo.InvariantCulture));
        return false;
    }
}
