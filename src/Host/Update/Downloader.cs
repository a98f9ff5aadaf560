using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Downloads a list of files that lie back to back in one server file ("the integration file")
/// with byte-range requests: several at a time, neighbouring small files merged into one range,
/// each file checked against its MD5, failed ranges retried with a cache-busting query. Driven by
/// its owner's <see cref="Update"/> once per frame on the main thread; never throws to callers.
/// </summary>
public sealed class Downloader
{
    /// <summary>Parallel requests of a new downloader's owner.</summary>
    public static int ConcurrentCount = 10;

    /// <summary>Merge limit in bytes: a run of small files stops growing once it reaches this.</summary>
    public static int MaxMergeCount = 1048576;

    private readonly DownloaderConfig m_config;
    private int m_downloadSize;
    private bool m_isDownloading;
    private bool m_isDone;
    private int m_errorCount;
    private int m_successCount;
    private readonly Dictionary<object, DownloadData> m_dataDic = new();
    private readonly Queue<DownloadData> m_waitQueue = new();
    private readonly Queue<DownloadData> m_retryQueue = new();
    private readonly List<Request> m_downloadingList = new();
    private readonly List<Request> m_addList = new();
    private readonly List<Request> m_removeList = new();
    private int m_concurrentCount = 10;

    public Downloader(DownloaderConfig config)
    {
        m_config = config;
        try
        {
            if (config.isMergeFile && CanMerge(config))
                InitInMerge();
            else
                Init();
        }
        catch (Exception ex)
        {
            LOG.Error("Downloader init failed: {0}", ex);
        }
        m_isDownloading = false;
    }

    public bool IsDone => m_isDone;

    public bool IsDownloading => m_isDownloading;

    /// <summary>Number of ranges.</summary>
    public int RangeCount => m_dataDic.Count;

    /// <summary>Bytes received by the attempts that succeeded or are in flight.</summary>
    public int DownloadSize => m_downloadSize;

    /// <summary>Requests in flight (as of the last per-frame step).</summary>
    public int DownloadingCount => m_downloadingList.Count;

    internal IEnumerable<DownloadData> Ranges => m_dataDic.Values;

    /// <summary>
    /// Bytes of range bodies held: received by the attempts in flight, plus whatever an owner
    /// adds for bodies it keeps after <see cref="DownloaderConfig.OnFileComplete"/> (files still to write).
    /// </summary>
    internal ByteMeter Held { get; } = new();

    /// <summary>Bytes of range bodies held now (see <see cref="Held"/>).</summary>
    public long HeldBytes => Held.Current;

    /// <summary>The most bytes of range bodies held at once so far.</summary>
    public long PeakHeldBytes => Held.Peak;

    public void SetConcurrentCount(int count) => m_concurrentCount = Math.Max(1, count);

    public void Start()
    {
        m_isDownloading = true;
        if (m_dataDic.Count == 0)
        {
            CheckIsDone();
            return;
        }
        for (var i = 0; i < m_concurrentCount; i++)
            StartNextRequest();
    }

    public void Stop()
    {
        var wasDownloading = m_isDownloading;
        m_isDownloading = false;
        foreach (var r in m_addList)
            Stop(r, wasDownloading);
        foreach (var r in m_downloadingList)
        {
            if (r is not null)
                Stop(r, wasDownloading);
        }
    }

    private void Stop(Request request, bool release)
    {
        request.Stop();
        // A stopped attempt never reports: its bytes are dropped here.
        if (release && !request.HasOutcome && request.UserData is DownloadData data)
            Held.Remove(data.DownloadSize);
    }

    public void Update()
    {
        if (!m_isDownloading || m_isDone)
            return;
        if (m_addList.Count > 0)
        {
            m_downloadingList.AddRange(m_addList);
            m_addList.Clear();
        }
        if (m_removeList.Count > 0)
        {
            foreach (var r in m_removeList)
            {
                r.Dispose();
                m_downloadingList.Remove(r);
            }
            m_removeList.Clear();
        }
        foreach (var r in m_downloadingList)
        {
            if (r is null)
                continue;
            try
            {
                r.Update();
            }
            catch (Exception ex)
            {
                // One request's fault ends that attempt; the frame and the other requests go on.
                LOG.Error("Downloader: {0}: {1}", r.Url, ex.Message);
                r.Stop();
                if (!r.HasOutcome)
                    r.OnFailedProc(ex.Message);
            }
        }
        m_config.OnProgressProc(m_downloadSize);
    }

    private static bool CanMerge(DownloaderConfig config)
    {
        var n = config.FileNames.Length;
        if (config.Md5s?.Length == n && config.startPositions?.Length == n && config.endPositions?.Length == n)
            return true;
        LOG.Error("merge needs md5s and positions for every file; downloading file by file");
        return false;
    }

    /// <summary>Runs of adjacent files, each run below <see cref="MaxMergeCount"/> before its last file.</summary>
    private void InitInMerge()
    {
        var names = m_config.FileNames;
        var md5s = m_config.Md5s!;
        var starts = m_config.startPositions!;
        var ends = m_config.endPositions!;
        DownloadData? current = null;
        List<string> runMd5 = new(), runNames = new();
        List<uint> runStart = new(), runEnd = new();
        long sum = 0;
        for (var i = 0; i < names.Length; i++)
        {
            long len = (long)ends[i] - starts[i] + 1;
            // Only a file that starts right after the previous one continues a run: the body is split by sizes.
            var adjacent = current is not null && (long)starts[i] == (long)ends[i - 1] + 1;
            if (current is not null && (!adjacent || sum >= MaxMergeCount || len >= MaxMergeCount))
            {
                if (AppConst.Environment != "PROD")
                    LOG.Log("merge file count = {0}", runNames.Count);
                Finish(current, runMd5, runStart, runEnd, runNames);
                current = null;
                sum = 0;
            }
            current ??= new DownloadData(m_config.RetryCount);
            runMd5.Add(md5s[i]);
            runStart.Add(starts[i]);
            runEnd.Add(ends[i]);
            runNames.Add(names[i]);
            sum += len;
        }
        if (current is not null)
            Finish(current, runMd5, runStart, runEnd, runNames);
    }

    private void Finish(DownloadData data, List<string> md5, List<uint> start, List<uint> end, List<string> names)
    {
        data.SetMd5(md5.ToArray());
        data.SetPos(start.ToArray(), end.ToArray(), names.ToArray());
        md5.Clear();
        start.Clear();
        end.Clear();
        names.Clear();
        m_dataDic.Add(data, data);
        m_waitQueue.Enqueue(data);
    }

    /// <summary>One range per file.</summary>
    private void Init()
    {
        var names = m_config.FileNames;
        var md5s = m_config.Md5s;
        if (md5s is not null)
            LOG.Assert(md5s.Length == names.Length, "文件个数与md5个数不一致. file count: " + names.Length + " md5 count: " + md5s.Length);
        var starts = m_config.startPositions;
        var ends = m_config.endPositions;
        for (var i = 0; i < names.Length; i++)
        {
            var data = new DownloadData(m_config.RetryCount);
            if (md5s is not null && i < md5s.Length)
                data.SetMd5([md5s[i]]);
            if (starts is not null && ends is not null && i < starts.Length && i < ends.Length)
                data.SetPos([starts[i]], [ends[i]], [names[i]]);
            if (!m_dataDic.TryAdd(names[i] ?? "", data))
                m_dataDic.Add(data, data);
            m_waitQueue.Enqueue(data);
        }
    }

    private void StartNextRequest()
    {
        while (m_isDownloading)
        {
            bool isRetry;
            DownloadData data;
            if (m_retryQueue.Count > 0)
            {
                data = m_retryQueue.Dequeue();
                isRetry = true;
            }
            else if (m_waitQueue.Count > 0)
            {
                data = m_waitQueue.Dequeue();
                isRetry = false;
            }
            else
            {
                return;
            }
            var request = data.CreateRequest(m_config.HttpHost, m_config.integrationFileName);
            if (request is null)
            {
                // No attempt can be made: the range fails at once, so the download still completes.
                data.Status = DownloadStatus.FAILED;
                m_errorCount++;
                m_config.OnFileErrorProc("", m_config.integrationFileName, data.FailedReason.ToString(), data);
                if (CheckIsDone())
                    return;
                continue;
            }
            request.OnReceiveData += OnReceiveData;
            request.OnSuccess += OnSuccess;
            request.OnFailed += OnFailed;
            m_addList.Add(request);
            request.Start(isRetry);
            return;
        }
    }

    private void OnReceiveData(Request request, string filePath, int size, object? userData)
    {
        m_downloadSize += size;
        Held.Add(size);
    }

    private void OnSuccess(Request request, string filePath, byte[] buff, object? userData) => OnProcess(request, filePath, userData);

    private void OnFailed(Request request, string filePath, string reason, object? userData) => OnProcess(request, filePath, userData);

    private void OnProcess(Request request, string filePath, object? userData)
    {
        if (userData is not DownloadData data)
        {
            LOG.Error("Downloader OnProcess userData is NotDownloadData");
            return;
        }
        // The attempt's receiver is done with; a successful body is counted again by whoever keeps it.
        Held.Remove(data.DownloadSize);
        switch (data.Status)
        {
            case DownloadStatus.FAILED:
                m_errorCount++;
                m_downloadSize -= data.DownloadSize;
                m_config.OnFileErrorProc(request.Url, filePath, data.FailedReason.ToString(), data);
                break;
            case DownloadStatus.SUCCESS:
                m_successCount++;
                m_config.OnFileCompleteProc(filePath, data.Buff!, data);
                break;
            default:
                m_downloadSize -= data.DownloadSize;
                m_retryQueue.Enqueue(data);
                break;
        }
        // The body was handed to the handlers (or failed its check): the range keeps none of it.
        data.Buff = null;
        m_removeList.Add(request);
        if (!CheckIsDone())
            StartNextRequest();
    }

    /// <summary>True once every range has finished or failed; raises the completion then.</summary>
    private bool CheckIsDone()
    {
        if (m_isDone)
            return true;
        m_isDone = m_errorCount + m_successCount == m_dataDic.Count;
        if (m_isDone)
            m_config.OnCompleteProc(m_errorCount == 0);
        return m_isDone;
    }
}
