using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// The ranged download engine: fetches a list of update files, each from its own address, up to
/// <see cref="MaxDownload"/> at a time, each file in up to five ranges (<see cref="DownloadTask"/>).
/// The next file starts on the thread the last one ended on, at once; the routine's step once
/// per frame shows the progress. When it ends, <see cref="failedList"/> holds the files that failed.
/// </summary>
public sealed class DownloadFilesTask : BaseEnumerator
{
    public readonly List<FileEntity> updateFiles;

    public int MaxDownload = 5;

    public readonly long allSize;

    public long currentSize;

    private bool m_loggedExcess;
    private int m_next;
    private long m_doneSize;
    private bool m_stopped;

    /// <summary>Files in flight; lock it to walk it.</summary>
    public readonly List<DownloadTask> downloading = new();

    /// <summary>Files that ended with an error; lock it to walk it while the task runs.</summary>
    public readonly List<DownloadTask> failedList = new();

    public DownloadFilesTask(List<FileEntity> updateFiles)
    {
        this.updateFiles = updateFiles ?? new List<FileEntity>();
        foreach (var f in this.updateFiles)
            allSize += f.size;
    }

    public override IEnumerator DoTask()
    {
        m_loggedExcess = false;
        lock (downloading)
        {
            downloading.Clear();
            m_doneSize = 0;
            m_next = 0;
            m_stopped = false;
        }
        lock (failedList)
            failedList.Clear();
        if (updateFiles.Count == 0)
            yield break;
        try
        {
            lock (downloading)
                StartMore();
            var shown = -1L;
            while (true)
            {
                bool done;
                lock (downloading)
                {
                    long running = 0;
                    foreach (var t in downloading)
                        running += t.current;
                    currentSize = m_doneSize + running;
                    done = downloading.Count == 0 && m_next >= updateFiles.Count;
                }
                // The texts are made again only when the size moved; the last frame shows them anyway.
                if (currentSize != shown || done)
                {
                    shown = currentSize;
                    Progress();
                }
                if (done)
                    yield break;
                yield return null;
            }
        }
        finally
        {
            // A stopped routine leaves no request running, and starts no more.
            DownloadTask[] running;
            lock (downloading)
            {
                m_stopped = true;
                running = downloading.ToArray();
            }
            foreach (var t in running)
                t.Abort();
        }
    }

    /// <summary>Starts files until <see cref="MaxDownload"/> are in flight; call with <see cref="downloading"/> locked.</summary>
    private void StartMore()
    {
        while (!m_stopped && downloading.Count < MaxDownload && m_next < updateFiles.Count)
            Start(updateFiles[m_next++]);
    }

    /// <summary>A file ended (on whatever thread it ended on): count it and start the next.</summary>
    private void OnEnded(DownloadTask task)
    {
        lock (downloading)
        {
            // A stopped download keeps its list as it was.
            if (m_stopped || !downloading.Remove(task))
                return;
            m_doneSize += task.length;
            if (task.error is not null)
            {
                lock (failedList)
                    failedList.Add(task);
            }
            StartMore();
        }
    }

    private void Start(FileEntity entity)
    {
        var task = new DownloadTask();
        downloading.Add(task);
        task.Ended += OnEnded;
        var target = entity.filePath;
        if (string.IsNullOrEmpty(target) || (!string.IsNullOrEmpty(entity.fileName) && !SafePath.IsSafeRelative(entity.fileName)))
        {
            var reason = "refused file name: " + entity.fileName;
            LOG.Error("{0}", reason);
            task.Refuse(entity.fileUrl, target, reason);
            return;
        }
        try
        {
            if (File.Exists(target))
                File.Delete(target);
        }
        catch (Exception ex)
        {
            EngineLog.Error("下载文件失败:" + ex);
        }
        task.Download(entity.fileUrl, target, entity.md5);
    }

    private void Progress()
    {
        var percent = allSize > 0 ? Math.Clamp((float)currentSize / allSize, 0f, 1f) : 1f;
        var description = ProgressText.Sizes(currentSize, allSize, ref m_loggedExcess);
        LoadingStage.UpdateProgress(percent, description);
        UpdateManager.Instance.percent = percent;
        UpdateManager.Instance.description = description;
    }
}
