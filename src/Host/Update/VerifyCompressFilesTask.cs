using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Checks downloaded archives against their MD5 on worker threads, in sub-tasks of about
/// <see cref="DefaultFilesCount"/> files. The caller reads <see cref="verify"/> and
/// <see cref="failedList"/> once the task has ended.
/// </summary>
public sealed class VerifyCompressFilesTask : BaseEnumerator
{
    public const int DefaultFilesCount = 5;

    public List<FileEntity> updateFiles;
    public volatile bool finish;
    public volatile bool verify = true;

    /// <summary>Set by the owner to abandon the work; the routine then ends without waiting.</summary>
    public volatile bool isStop;

    /// <summary>Archives that failed; complete once <see cref="finish"/> is set.</summary>
    public List<FileEntity> failedList = new();

    private readonly object _sync = new();
    private readonly List<VerifyDecompressSubTask> _subTasks = new();

    public VerifyCompressFilesTask(List<FileEntity> updateEntity) => updateFiles = updateEntity;

    public VerifyCompressFilesTask(GetUpdateFilesTask task) => updateFiles = task.updateFiles;

    /// <summary>The sub-tasks that have not reported yet.</summary>
    public IReadOnlyList<VerifyDecompressSubTask> subTasks
    {
        get
        {
            lock (_sync)
                return _subTasks.ToArray();
        }
    }

    public override IEnumerator DoTask()
    {
        LOG.Log("校验压缩包");
        if (updateFiles.Count == 0)
        {
            EngineLog.Info("Verify updateFiles fileCount <= 0");
            verify = true;
            finish = true;
            yield break;
        }
        if (isStop)
        {
            LOG.Log("VerifyCompressFilesTask DoTask isStop");
            yield break;
        }
        StartSubTasks();
        while (!finish && !isStop)
            yield return null;
        if (AppConst.Environment != "PROD" && !verify)
        {
            LOG.Log("verify failed subTasks.Count = {0}, finish = {1}", subTasks.Count, finish);
            foreach (var f in updateFiles)
                LOG.Log("verify failed updateFiles = {0}", f.filePath);
        }
        LOG.Log("校验压缩包结束");
    }

    private void StartSubTasks()
    {
        if (!SubTaskSplit.Start(updateFiles, DefaultFilesCount, slice => new VerifyDecompressSubTask(slice, this),
                static t => ThreadManager.QueueUserWorkItem(static s => ((VerifyDecompressSubTask)s!).ProcessVerify(), t),
                _sync, _subTasks, "校验文件失败: {0}"))
            verify = false;
        lock (_sync)
        {
            if (_subTasks.Count == 0)
                finish = true;
            LOG.Log("subTasks.Count {0}", _subTasks.Count);
        }
    }

    /// <summary>A sub-task's report, on its worker thread; every change is made under one lock.</summary>
    public void OnFinish(VerifyDecompressSubTask subTask, bool subVerify)
    {
        lock (_sync)
        {
            if (AppConst.Environment != "PROD")
                LOG.Log("验证文件完毕: {0},left={1}", subVerify, _subTasks.Count);
            if (!subVerify)
                failedList.AddRange(subTask.failedList);
            verify = verify && subVerify;
            _subTasks.Remove(subTask);
            if (_subTasks.Count == 0)
                finish = true;
        }
    }
}
