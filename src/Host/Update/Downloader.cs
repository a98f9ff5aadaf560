using System.Collections.Concurrent;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Downloads a list of files that lie back to back in one server file ("the integration file")
/// with byte-range requests: several at a time, neighbouring small files merged into one range,
/// each file checked against its MD5, failed ranges retried with a cache-busting query.
/// <para>
/// Each attempt is judged on the transfer thread it ends on, and the next one starts from
/// there at once, so the requests in flight stay at the concurrency level whatever the frame
/// rate. What the owner sees (the events of <see cref="DownloaderConfig"/>) is raised on the
/// main thread by <see cref="Update"/>, once per frame, in the order the ranges ended. Never
/// throws to callers.
/// </para>
/// </summary>
public sealed class Downloader
{
    /// <summary>Parallel requests of a new downloader's owner.</summary>
    public static int ConcurrentCount = 10;

    /// <summary>Merge limit in bytes: a run of small files stops growing once it reaches this.</summary>
    public static int MaxMergeCount = 1048576;

    private readonly DownloaderConfig m_config;
    private readonly object m_gate = new();
    private int m_downloadSize;
    private volatile bool m_isDownloading;
    private volatile bool m_isDone;
    private bool m_completeRaised;
    private int m_errorCount;
    private int m_successCount;
    private readonly Dictionary<object, DownloadData> m_dataDic = new();
    private readonly Queue<DownloadData> m_waitQueue = new();
    private readonly Queue<DownloadData> m_retryQueue = new();
    private readonly List<Request> m_downloadingList = new();
    private readonly List<Request> m_polled = new();

    /// <summary>Outcomes waiting for the owner's next frame.</summary>
    private readonly ConcurrentQueue<Action> m_outcomes = new();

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

    /// <summary>Every range has finished or failed (the completion may still wait for the next <see cref="Update"/>).</summary>
    public bool IsDone => m_isDone;

    public bool IsDownloading => m_isDownloading;

    /// <summary>Number of ranges.</summary>
    public int RangeCount => m_dataDic.Count;

    /// <summary>Bytes received by the attempts that succeeded or are in flight.</summary>
    public int DownloadSize => Volatile.Read(ref m_downloadSize);

    /// <summary>Requests in flight.</summary>
    public int DownloadingCount
    {
        get
        {
            lock (m_gate)
                return m_downloadingList.Count;
        }
    }

    internal IEnumerable<DownloadData> Ranges => m_dataDic.Values;

    public void SetConcurrentCount(int count) => m_concurrentCount = Math.Max(1, count);

    public void Start()
    {
        lock (m_gate)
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
    }

    /// <summary>Stops every request; nothing more is raised.</summary>
    public void Stop()
    {
        Request[] running;
        lock (m_gate)
        {
            var wasDownloading = m_isDownloading;
            m_isDownloading = false;
            running = m_downloadingList.ToArray();
            m_downloadingList.Clear();
            if (!wasDownloading)
                return;
        }
        foreach (var r in running)
            r.Stop();
    }

    /// <summary>The owner's per-frame step: progress, then the outcomes that arrived since the last one.</summary>
    public void Update()
    {
        if (!m_isDownloading || m_completeRaised)
            return;
        lock (m_gate)
        {
            m_polled.Clear();
            m_polled.AddRange(m_downloadingList);
        }
        foreach (var r in m_polled)
            r.Update();
        m_polled.Clear();
        m_config.OnProgressProc(Volatile.Read(ref m_downloadSize));
        while (m_isDownloading && m_outcomes.TryDequeue(out var raise))
            raise();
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
        data.Writer = m_config.RangeWriter?.Invoke(data);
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
            data.Writer = m_config.RangeWriter?.Invoke(data);
            if (!m_dataDic.TryAdd(names[i] ?? "", data))
                m_dataDic.Add(data, data);
            m_waitQueue.Enqueue(data);
        }
    }

    /// <summary>Starts the next attempt, a retry first; call with the gate held.</summary>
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
                var reason = data.FailedReason.ToString();
                m_outcomes.Enqueue(() => m_config.OnFileErrorProc("", m_config.integrationFileName, reason, data));
                if (CheckIsDone())
                    return;
                continue;
            }
            request.OnReceiveData += OnReceiveData;
            request.OnSuccess += OnSuccess;
            request.OnFailed += OnFailed;
            m_downloadingList.Add(request);
            request.Start(isRetry);
            return;
        }
    }

    private void OnReceiveData(Request request, string filePath, int size, object? userData) => Interlocked.Add(ref m_downloadSize, size);

    private void OnSuccess(Request request, string filePath, byte[] buff, object? userData) => OnProcess(request, filePath, buff, userData);

    private void OnFailed(Request request, string filePath, string reason, object? userData) => OnProcess(request, filePath, null, userData);

    /// <summary>An attempt ended (on its transfer thread): count it, queue what the owner sees, start the next.</summary>
    private void OnProcess(Request request, string filePath, byte[]? buff, object? userData)
    {
        if (userData is not DownloadData data)
        {
            LOG.Error("Downloader OnProcess userData is NotDownloadData");
            return;
        }
        lock (m_gate)
        {
            m_downloadingList.Remove(request);
            request.Dispose();
            if (!m_isDownloading)
                return;
            switch (data.Status)
            {
                case DownloadStatus.FAILED:
                {
                    m_errorCount++;
                    Interlocked.Add(ref m_downloadSize, -data.DownloadSize);
                    var url = request.Url;
                    var reason = data.FailedReason.ToString();
                    m_outcomes.Enqueue(() => m_config.OnFileErrorProc(url, filePath, reason, data));
                    break;
                }
                case DownloadStatus.SUCCESS:
                {
                    m_successCount++;
                    var body = buff ?? [];
                    m_outcomes.Enqueue(() =>
                    {
                        // The range holds its body only while the handlers run.
                        data.Buff = body;
                        m_config.OnFileCompleteProc(filePath, body, data);
                        data.Buff = null;
                    });
                    break;
                }
                default:
                    Interlocked.Add(ref m_downloadSize, -data.DownloadSize);
                    m_retryQueue.Enqueue(data);
                    break;
            }
            if (!CheckIsDone())
                StartNextRequest();
        }
    }

    /// <summary>True once every range has finished or failed; queues the completion then. Call with the gate held.</summary>
    private bool CheckIsDone()
    {
        if (m_isDone)
            return true;
        if (m_errorCount + m_successCount != m_dataDic.Count)
            return false;
        m_isDone = true;
        var success = m_errorCount == 0;
        m_outcomes.Enqueue(() =>
        {
            m_completeRaised = true;
            m_config.OnCompleteProc(success);
        });
        return true;
    }
}
