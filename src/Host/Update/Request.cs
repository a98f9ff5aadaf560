using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// One HTTP attempt of a <see cref="Downloader"/> on one file of the server, optionally a byte
/// range of it. Received bytes, success and failure are raised on the thread the attempt ends
/// on (a transfer thread), so the next attempt can start at once; the downloader hands what
/// its owner sees to the main thread.
/// </summary>
public abstract class Request
{
    public delegate void OnSuccessEvent(Request request, string filePath, byte[] buff, object? userData);

    public delegate void OnFailedEvent(Request request, string filePath, string reason, object? userData);

    public delegate void OnReceiveDataEvent(Request request, string filePath, int size, object? userData);

    /// <summary>Time-out of one attempt in seconds; ranges above 2 MiB get four times as much.</summary>
    public static int TIMEOUT = 60;

    protected string m_url;
    protected uint m_startPos;

    /// <summary>Inclusive last byte; 0 means no range (the whole file).</summary>
    protected uint m_endPos;

    protected string m_filePath;
    protected object? m_userData;

    private int m_outcome;

    protected Request(string host, string filePath)
    {
        m_url = (host ?? "") + (filePath ?? "");
        m_filePath = filePath ?? "";
    }

    protected Request(string host, string filePath, uint startPos, uint endPos, object? userData)
        : this(host, filePath)
    {
        m_startPos = startPos;
        m_endPos = endPos;
        m_userData = userData;
    }

    public event OnSuccessEvent? OnSuccess;

    public event OnFailedEvent? OnFailed;

    public event OnReceiveDataEvent? OnReceiveData;

    /// <summary>Where the body goes as it arrives instead of a buffer; none: the body is kept whole.</summary>
    public IRangeWriter? Writer { get; set; }

    /// <summary>The MD5 of each file of the range (see <see cref="FileLengths"/>), taken while the bytes arrived; none when the body was kept whole.</summary>
    public string[]? BodyHashes { get; protected set; }

    /// <summary>Lengths of the files the range holds, in order, for <see cref="BodyHashes"/>; none: not hashed.</summary>
    public long[]? FileLengths { get; set; }

    public string Url => m_url;

    public uint StartPos => m_startPos;

    public uint EndPos => m_endPos;

    public abstract void Start(bool isRetry);

    public abstract void Stop();

    public virtual void Update()
    {
    }

    public virtual void Dispose()
    {
    }

    public void OnReceiveDataProc(int size)
    {
        try
        {
            OnReceiveData?.Invoke(this, m_filePath, size, m_userData);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }

    /// <summary>Raises the success once; a later success or failure of the same attempt is dropped.</summary>
    public void OnSuccessProc(byte[] buff)
    {
        if (Interlocked.Exchange(ref m_outcome, 1) != 0)
            return;
        try
        {
            OnSuccess?.Invoke(this, m_filePath, buff, m_userData);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }

    /// <summary>Raises the failure once; a later success or failure of the same attempt is dropped.</summary>
    public void OnFailedProc(string reason)
    {
        if (Interlocked.Exchange(ref m_outcome, 1) != 0)
            return;
        try
        {
            OnFailed?.Invoke(this, m_filePath, reason, m_userData);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }
}
