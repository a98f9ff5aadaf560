using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Checks the files of a <see cref="GetUpdateFilesTask"/> against their MD5 on the worker pool and
/// collects the names of those that passed in <see cref="verifieds"/>.
/// </summary>
public sealed class VerifyFilesTask : BaseEnumerator
{
    public const int DefaultFilesCount = 5;

    public List<FileEntity> updateFiles;
    public volatile bool verify = true;
    public volatile bool finish;

    private readonly object _sync = new();
    private readonly List<VerifySubTask> _subTasks = new();
    private readonly List<string> _verifieds = new();

    public VerifyFilesTask(GetUpdateFilesTask task) => updateFiles = task.updateFiles;

    /// <summary>The sub-tasks that have not reported yet.</summary>
    public IReadOnlyList<VerifySubTask> subTasks
    {
        get
        {
            lock (_sync)
                return _subTasks.ToArray();
        }
    }

    /// <summary>Names of the files that passed.</summary>
    public IReadOnlyList<string> verifieds
    {
        get
        {
            lock (_sync)
                return _verifieds.ToArray();
        }
    }

    public override IEnumerator DoTask()
    {
        EngineLog.Info("校验文件开始");
        if (!SubTaskSplit.Start(updateFiles, DefaultFilesCount, slice => new VerifySubTask(slice, this),
                static t => ThreadPool.QueueUserWorkItem(static s => ((VerifySubTask)s!).ProcessVerify(), t),
                _sync, _subTasks, "校验文件失败:{0}"))
            verify = false;
        lock (_sync)
        {
            if (_subTasks.Count == 0)
                finish = true;
            LOG.Log("subTasks.Count {0}", _subTasks.Count);
        }
        while (!finish)
            yield return null;
        EngineLog.Info("校验文件结束");
    }

    internal void AddVerified(string fileName)
    {
        lock (_sync)
            _verifieds.Add(fileName);
    }

    /// <summary>A sub-task's report, on its worker thread.</summary>
    public void OnFinish(VerifySubTask subTask, bool subVerify)
    {
        lock (_sync)
        {
            verify = verify && subVerify;
            _subTasks.Remove(subTask);
            if (_subTasks.Count == 0)
                finish = true;
        }
    }
}
