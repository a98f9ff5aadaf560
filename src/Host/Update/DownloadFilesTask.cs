using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// The ranged download engine: fetches a list of update files, each from its own address, up to
/// <see cref="MaxDownload"/> at a time, each file in up to five ranges (<see cref="DownloadTask"/>).
/// One step per frame; when it ends, <see cref="failedList"/> holds the files that failed.
/// </summary>
public sealed class DownloadFilesTask : BaseEnumerator
{
    public readonly List<FileEntity> updateFiles;

    public int MaxDownload = 5;

    public readonly long allSize;

    public long currentSize;

    private bool m_loggedExcess;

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
        long doneSize = 0;
        m_loggedExcess = false;
        lock (downloading)
            downloading.Clear();
        lock (failedList)
            failedList.Clear();
        if (updateFiles.Count == 0)
            yield break;
        var index = 0;
        try
        {
            Start(updateFiles[index]);
            while (true)
            {
                while (Count(downloading) < MaxDownload && index < updateFiles.Count - 1)
                {
                    index++;
                    Start(updateFiles[index]);
                }
                long running = 0;
                lock (downloading)
                {
                    for (var i = downloading.Count - 1; i >= 0; i--)
                    {
                        var t = downloading[i];
                        if (t.finish)
                        {
                            downloading.RemoveAt(i);
                            if (t.error is not null)
                            {
                                lock (failedList)
                                    failedList.Add(t);
                            }
                            doneSize += t.length;
                        }
                        else
                        {
                            running += t.current;
                        }
                    }
                }
                currentSize = doneSize + running;
                Progress();
                yield return null;
                if (Count(downloading) == 0)
                {
                    index++;
                    if (index >= updateFiles.Count)
                        yield break;
                    Start(updateFiles[index]);
                }
            }
        }
        finally
        {
            // A stopped routine leaves no request running.
            lock (downloading)
            {
                foreach (var t in downloading)
                    t.Abort();
            }
        }
    }

    private void Start(FileEntity entity)
    {
        var task = new DownloadTask();
        lock (downloading)
            downloading.Add(task);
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

    private static int Count(List<DownloadTask> list)
    {
        lock (list)
            return list.Count;
    }
}
