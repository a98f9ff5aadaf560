using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// One HTTP attempt of a <see cref="Downloader"/> on one file of the server, optionally a byte
/// range of it. Success and failure are raised through the main-thread dispatcher, never from
/// inside a poll; received bytes are raised directly.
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

    /// <summary>Whose main-thread queue raises the outcome: the runtime current when the request was made.</summary>
    private readonly Runtime? m_runtime = Runtime.CurrentOrNull;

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

    /// <summary>
    /// Work on a successful body done on the worker pool before the success is raised (the MD5
    /// of each file of a range); its result is <see cref="Prepared"/>. Must not touch engine objects.
    /// </summary>
    public Func<byte[], object?>? PrepareOnWorker { get; set; }

    /// <summary>What <see cref="PrepareOnWorker"/> gave for the body of this attempt.</summary>
    public object? Prepared { get; private set; }

    public string Url => m_url;

    /// <summary>The range (or other owner) this attempt serves.</summary>
    internal object? UserData => m_userData;

    /// <summary>True once the attempt succeeded or failed (its outcome may still wait on the dispatcher).</summary>
    internal bool HasOutcome { get; private set; }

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

    public void OnSuccessProc(byte[] buff)
    {
        HasOutcome = true;
        var handlers = OnSuccess;
        if (handlers is null)
            return;
        var prepare = PrepareOnWorker;
        if (prepare is null)
        {
            Post(() => handlers(this, m_filePath, buff, m_userData));
            return;
        }
        ThreadManager.QueueUserWorkItem(_ =>
        {
            try
            {
                Prepared = prepare(buff);
            }
            catch (Exception ex)
            {
                LOG.Error("{0}", ex);
            }
            Post(() => handlers(this, m_filePath, buff, m_userData));
        }, null);
    }

    public void OnFailedProc(string reason)
    {
        HasOutcome = true;
        var handlers = OnFailed;
        if (handlers is null)
            return;
        Post(() => handlers(this, m_filePath, reason, m_userData));
    }

    private void Post(Action raise)
    {
        void Guarded()
        {
            try
            {
                raise();
            }
            catch (Exception ex)
            {
                LOG.Error("{0}", ex);
            }
        }

        try
        {
            if (m_runtime is not null)
                m_runtime.Post(Guarded);
            else
                Guarded();
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }
}
