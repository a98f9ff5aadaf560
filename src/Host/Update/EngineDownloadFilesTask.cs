using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Fetches update files one after another, each whole from its own URL, then retries the failed
/// ones in up to <see cref="AppConst.dowloadRetryTimes"/> further rounds. One file at a time, the
/// next started on the thread the last one ended on, the moment it ends; the routine shows the
/// progress once per frame. The caller reads <see cref="failedList"/> once the task has ended.
/// </summary>
public sealed class EngineDownloadFilesTask : BaseEnumerator
{
    public List<FileEntity> updateFiles;
    public long allSize;
    public long currentSize;
    private bool m_loggedExcess;

    /// <summary>The attempts that failed in the last round each file had.</summary>
    public List<EngineDownloadTask> failedList = new();

    private readonly object _sync = new();

    public EngineDownloadFilesTask(List<FileEntity> updateFiles)
    {
        this.updateFiles = updateFiles ?? new List<FileEntity>();
        foreach (var e in this.updateFiles)
            allSize += e.size;
    }

    public override IEnumerator DoTask()
    {
        lock (_sync)
            failedList.Clear();
        yield return Fetch(updateFiles);
        var roundsLeft = AppConst.dowloadRetryTimes;
        var failedCount = FailedCount();
        while (failedCount > 0 && roundsLeft > 0)
        {
            EngineLog.Warning("retryTimes = " + roundsLeft + "failedCount" + failedCount);
            yield return new WaitForSeconds(0.5f);
            List<FileEntity> round;
            lock (_sync)
            {
                round = failedList.Select(t => t.fileEntity!).ToList();
                failedList.Clear();
            }
            yield return Fetch(round);
            failedCount = FailedCount();
            roundsLeft--;
        }
    }

    /// <summary>The stepped routine that fetches one file.</summary>
    public IEnumerator DownloadFile(FileEntity entity) => Fetch([entity]);

    /// <summary>Fetches <paramref name="entities"/> one after another off the main thread; the routine shows the progress each frame until the last has ended.</summary>
    private IEnumerator Fetch(List<FileEntity> entities)
    {
        var run = new Chain(this, entities);
        try
        {
            run.Next();
            var shown = -1L;
            while (!run.Done)
            {
                var now = Interlocked.Read(ref currentSize);
                if (now != shown)
                {
                    shown = now;
                    UpdateProcess(now);
                }
                yield return null;
            }
            UpdateProcess(Interlocked.Read(ref currentSize));
        }
        finally
        {
            // A stopped routine leaves no request running, and starts no more.
            run.Stop();
        }
    }

    public void UpdateProcess(long currentSize)
    {
        var percent = allSize > 0 ? Math.Clamp((float)currentSize / allSize, 0f, 1f) : 1f;
        var description = ProgressText.Sizes(currentSize, allSize, ref m_loggedExcess);
        LoadingStage.UpdateProgress(percent, description);
        UpdateManager.Instance.percent = percent;
        UpdateManager.Instance.description = description;
    }

    private int FailedCount()
    {
        lock (_sync)
            return failedList.Count;
    }

    private static void DeleteExisting(FileEntity entity)
    {
        try
        {
            // Nothing to do for a file that is not there.
            if (!string.IsNullOrEmpty(entity.filePath))
                File.Delete(entity.filePath);
        }
        catch (DirectoryNotFoundException)
        {
            // nor in a folder that is not there
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cannot delete " + entity.filePath + ": " + ex.Message);
        }
    }

    /// <summary>
    /// One pass over a list, one transfer at a time: each file's transfer starts, on the previous
    /// one's thread, the moment the previous transfer has ended; that file is put in place while
    /// the next one transfers.
    /// </summary>
    private sealed class Chain(EngineDownloadFilesTask owner, List<FileEntity> entities)
    {
        private readonly object m_gate = new();
        private int m_index;
        private EngineDownloadTask? m_running;
        private bool m_stopped;
        private bool m_allStarted;
        private int m_committing;
        private volatile bool m_done;

        /// <summary>Every file has been fetched and put in place (or listed as failed).</summary>
        public bool Done => m_done;

        /// <summary>Starts the next file; files whose request cannot be made are handled here, in a loop.</summary>
        public void Next()
        {
            while (true)
            {
                EngineDownloadTask task;
                lock (m_gate)
                {
                    if (m_stopped || m_index >= entities.Count)
                    {
                        m_running = null;
                        m_allStarted = true;
                        m_done = m_committing == 0;
                        return;
                    }
                    var entity = entities[m_index++];
                    DeleteExisting(entity);
                    task = new EngineDownloadTask { Ended = Finished };
                    m_running = task;
                    task.Download(entity);
                    if (AppConst.Environment != "PROD")
                        LOG.Log("DownloadFile start download " + entity.filePath);
                    // A request that ended inside the send was handled by Finished, which went on with the list.
                    if (!task.Refused)
                        return;
                    m_committing++;
                }
                Commit(task);
            }
        }

        public void Stop()
        {
            EngineDownloadTask? running;
            lock (m_gate)
            {
                m_stopped = true;
                running = m_running;
            }
            running?.Dispose();
        }

        private void Finished(EngineDownloadTask task)
        {
            lock (m_gate)
            {
                if (m_stopped)
                    return;
                m_committing++;
            }
            Next();
            Commit(task);
        }

        private void Commit(EngineDownloadTask task)
        {
            try
            {
                task.CheckError();
                if (AppConst.Environment != "PROD")
                    LOG.Log("DownloadFile end download " + task.path + " isError = " + task.isError);
                var failed = task.isError || !task.ProcessWrite();
                if (failed)
                {
                    lock (owner._sync)
                        owner.failedList.Add(task);
                }
                Interlocked.Add(ref owner.currentSize, task.downloadSize);
                task.Dispose();
            }
            finally
            {
                lock (m_gate)
                {
                    m_committing--;
                    m_done = m_allStarted && m_committing == 0;
                }
            }
        }
    }
}
