using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Fetches update files one after another, each whole from its own URL, then retries the failed
/// ones in up to <see cref="AppConst.dowloadRetryTimes"/> further rounds. The caller reads
/// <see cref="failedList"/> once the task has ended.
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
        foreach (var entity in updateFiles)
        {
            DeleteExisting(entity);
            yield return DownloadFile(entity);
            UpdateProcess(currentSize);
        }
        var roundsLeft = AppConst.dowloadRetryTimes;
        var failedCount = FailedCount();
        while (failedCount > 0 && roundsLeft > 0)
        {
            EngineLog.Warning("retryTimes = " + roundsLeft + "failedCount" + failedCount);
            yield return new WaitForSeconds(0.5f);
            List<EngineDownloadTask> round;
            lock (_sync)
            {
                round = failedList.ToList();
                failedList.Clear();
            }
            foreach (var failed in round)
            {
                var entity = failed.fileEntity!;
                DeleteExisting(entity);
                yield return DownloadFile(entity);
                UpdateProcess(currentSize);
            }
            failedCount = FailedCount();
            roundsLeft--;
        }
    }

    public IEnumerator DownloadFile(FileEntity entity)
    {
        var prod = AppConst.Environment == "PROD";
        var task = new EngineDownloadTask();
        task.Download(entity);
        if (!prod)
            LOG.Log("DownloadFile start download " + entity.filePath);
        if (!task.isDone)
            yield return task.DoTask();
        task.CheckError();
        if (!prod)
            LOG.Log("DownloadFile end download " + entity.filePath + " isError = " + task.isError);
        var failed = task.isError || !task.ProcessWrite();
        if (failed)
        {
            lock (_sync)
                failedList.Add(task);
        }
        currentSize += task.downloadSize;
        task.Dispose();
        yield return null;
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
            if (!string.IsNullOrEmpty(entity.filePath) && File.Exists(entity.filePath))
                File.Delete(entity.filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cannot delete " + entity.filePath + ": " + ex.Message);
        }
    }
}
