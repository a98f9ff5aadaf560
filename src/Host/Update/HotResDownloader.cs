using System.Collections;
using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// Downloads the archives of an update from the hot-resource server's integration file with a
/// <see cref="Downloader"/>, streams each range into the save folder as it arrives (on the
/// transfer threads, through temporary files moved under the listed names once their MD5s match,
/// so no name ever holds half an archive and no body sits whole in memory) and shows the
/// progress on the loading screen. Serves one download; use a fresh component for the next.
/// </summary>
public sealed class HotResDownloader : Behaviour
{
    public const string ObjectName = "HotResDownloader";
    public const string IntegrationFileName = "res_bundle_data.dat";
    public const int RetryCount = 3;

    private List<FileEntity> m_downloadFiles = new();

    /// <summary>The caller's completion callback.</summary>
    public OnCompleteEvent? OnComplete;

    private Downloader? m_downloader;
    private string m_saveFilePath = "";
    private string m_hotResUrl = "";
    private bool m_isDone;
    private float m_startTime;
    private long m_allSize;
    private string m_allSizeStr = "";
    private long m_currentSize;
    private int m_concurrentCount = Downloader.ConcurrentCount;
    private volatile bool m_writeFailed;
    private readonly ByteMeter m_held = new();
    private bool m_loggedExcess;

    public bool IsSuccess { get; set; }

    public long AllSize => m_allSize;

    public long CurrentSize => m_currentSize;

    public bool IsDone => m_isDone;

    internal Downloader? Downloader => m_downloader;

    /// <summary>Bytes of range bodies held in memory now: the write buffers of the ranges in flight.</summary>
    public long HeldBytes => m_held.Current;

    /// <summary>The most bytes of range bodies held at once during the download.</summary>
    public long PeakHeldBytes => m_held.Peak;

    public static HotResDownloader Get() => Get(Runtime.Current.CreateObject(ObjectName));

    public static HotResDownloader Get(SceneObject go) => go.GetComponent<HotResDownloader>() ?? go.AddComponent<HotResDownloader>();

    public void SetDownloadFiles(List<FileEntity> downloadFiles, string hotResUrl, string saveFilePath)
    {
        m_downloadFiles = downloadFiles ?? new List<FileEntity>();
        m_hotResUrl = WithSlash(hotResUrl);
        m_saveFilePath = WithSlash(saveFilePath);
        IsSuccess = false;
    }

    public void SetConcurrentCount(int count) => m_concurrentCount = count;

    /// <summary>Starts at once; <paramref name="cb"/> is called with the outcome.</summary>
    public void StartWithCB(OnCompleteEvent? cb)
    {
        OnComplete = cb;
        InitDownload();
    }

    /// <summary>A stepped routine that starts the download and ends with it.</summary>
    public IEnumerator StartWithCor()
    {
        InitDownload();
        while (!m_isDone)
            yield return null;
    }

    public void Stop() => m_downloader?.Stop();

    protected override void Update() => m_downloader?.Update();

    protected override void OnDestroy() => Stop();

    private void InitDownload()
    {
        try
        {
            Directory.CreateDirectory(m_saveFilePath);
            m_allSize = 0;
            m_currentSize = 0;
            m_loggedExcess = false;
            // An entry whose range cannot hold it fails here, by name, before any request.
            var files = new List<FileEntity>(m_downloadFiles.Count);
            foreach (var e in m_downloadFiles)
            {
                if (RangeProblem(e) is { } problem)
                {
                    m_writeFailed = true;
                    e.error = problem;
                    LOG.Error("OnFileError {0}: {1}", e.fileName, problem);
                    continue;
                }
                files.Add(e);
                m_allSize += e.size;
            }
            var n = files.Count;
            var names = new string[n];
            var md5s = new string[n];
            var starts = new uint[n];
            var ends = new uint[n];
            for (var i = 0; i < n; i++)
            {
                var e = files[i];
                names[i] = e.fileName;
                md5s[i] = e.md5;
                starts[i] = e.startPos;
                ends[i] = e.endPos;
            }
            var config = new DownloaderConfig(m_hotResUrl, RetryCount, names) { integrationFileName = IntegrationFileName };
            config.SetMD5(md5s);
            config.startPositions = starts;
            config.endPositions = ends;
            config.OnComplete += OnCompleteFun;
            config.OnProgress += OnProgressFun;
            config.OnFileError += OnFileErrorFun;
            config.isMergeFile = AppConst.downloadMergeFile == 1;
            config.RangeWriter = MakeWriter;
            m_startTime = (float)Runtime.Time.RealtimeSinceStartup;
            m_allSizeStr = Util.ToByteUnitFormat(m_allSize);
            m_downloader = new Downloader(config);
            m_downloader.SetConcurrentCount(m_concurrentCount);
            m_downloader.Start();
        }
        catch (Exception ex)
        {
            LOG.Error("HotResDownloader start failed: {0}", ex.Message);
            OnCompleteFun(false);
        }
    }

    /// <summary>Why an entry's byte range in the integration file cannot be fetched: reversed, or not as long as the file; none when it can.</summary>
    internal static string? RangeProblem(FileEntity e)
    {
        if (e.endPos < e.startPos)
            return $"byte range {e.startPos}-{e.endPos} of {IntegrationFileName} is reversed";
        var length = (long)e.endPos - e.startPos + 1;
        if (e.size <= 0)
            return $"listed size {e.size} is empty";
        if (length != e.size)
            return $"byte range {e.startPos}-{e.endPos} holds {length} bytes, the list says {e.size}";
        return null;
    }

    private IRangeWriter? MakeWriter(DownloadData data)
    {
        if (data.SaveFiles is not { } names || data.FileLengths() is not { } lengths || lengths.Length != names.Length)
            return null;
        return new RangeFileWriter(m_saveFilePath, names, lengths, m_held, () => m_writeFailed = true);
    }

    private void OnFileErrorFun(string url, string fileName, string reason, DownloadData data) =>
        LOG.Error("OnFileError {0}, {1}, {2}, {3}", url, fileName, reason, data.GetSaveFileStr());

    private void OnProgressFun(int size) => UpdateProcess(size);

    private void UpdateProcess(long size)
    {
        // A server that sends more than the list announces: show the total, say so once.
        size = ProgressText.Shown(size, m_allSize, ref m_loggedExcess);
        if (size == m_currentSize)
            return;
        m_currentSize = size;
        var percent = m_allSize > 0 ? Math.Clamp((float)size / m_allSize, 0f, 1f) : 1f;
        var description = string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M", Util.ToByteUnitFormat(size), m_allSizeStr);
        LoadingStage.UpdateProgress(percent, description);
        UpdateManager.Instance.percent = percent;
        UpdateManager.Instance.description = description;
    }

    private void OnCompleteFun(bool isSucces)
    {
        if (m_isDone)
            return;
        var ok = isSucces && !m_writeFailed;
        LOG.Log("OnComplete {0}, cost time {1}", ok, (float)Runtime.Time.RealtimeSinceStartup - m_startTime);
        m_isDone = true;
        IsSuccess = ok;
        try
        {
            OnComplete?.Invoke(ok);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }

    private static string WithSlash(string? text)
    {
        text ??= "";
        return text.EndsWith('/') ? text : text + "/";
    }
}
