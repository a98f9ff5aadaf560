using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Unpacks archives into the data folder, one sub-task per archive on the worker pool, while a
/// watcher keeps <see cref="UpdateManager.decompressPercent"/> current. The caller reads
/// <see cref="error"/> once the task has ended: none on success, else each failure after a line break.
/// </summary>
public sealed class DecompressTask : BaseEnumerator
{
    public List<FileEntity> updateFiles;
    public volatile bool finish;
    public volatile bool isStop;

    private readonly object _sync = new();
    private readonly List<DecompressSubTask> _subTasks = new();
    private string? _error;

    public DecompressTask(List<FileEntity> updateEntity) => updateFiles = updateEntity;

    public DecompressTask(GetUpdateFilesTask task) => updateFiles = task.needUncompressFiles;

    /// <summary>
    /// Where the archives go instead of their save paths: an update's stage, switched in by its
    /// caller once every archive unpacked; none: straight into the save paths.
    /// </summary>
    public ContentStage? Stage { get; init; }

    public string? error
    {
        get
        {
            lock (_sync)
                return _error;
        }
        set
        {
            lock (_sync)
                _error = value;
        }
    }

    /// <summary>The sub-tasks that have not reported yet.</summary>
    public IReadOnlyList<DecompressSubTask> subTasks
    {
        get
        {
            lock (_sync)
                return _subTasks.ToArray();
        }
    }

    public override IEnumerator DoTask()
    {
        var manager = UpdateManager.Instance;
        ThreadManager.QueueUserWorkItem(_ => Process(manager), null);
        while (true)
        {
            if (finish)
            {
                EngineLog.Info("Decomress finish");
                yield break;
            }
            if (isStop)
                yield break;
            yield return null;
        }
    }

    private void Process(UpdateManager manager)
    {
        if (isStop)
        {
            LOG.Log("DecompressTask Process is stop.");
            return;
        }
        try
        {
            var n = updateFiles.Count;
            var created = new List<DecompressSubTask>(n);
            foreach (var entry in updateFiles)
                created.Add(new DecompressSubTask(entry.filePath, entry.savePath, this) { Entry = entry });
            lock (_sync)
                _subTasks.AddRange(created);
            for (var i = created.Count - 1; i >= 0; i--)
                ThreadManager.QueueUserWorkItem(static s => ((DecompressSubTask)s!).ProcessDecompress(), created[i]);
            lock (_sync)
            {
                while (_subTasks.Count > 0 && !isStop)
                {
                    manager.decompressPercent = (float)(n - _subTasks.Count) / n;
                    Monitor.Wait(_sync, 100);
                }
                if (n > 0 && _subTasks.Count == 0)
                    manager.decompressPercent = 1f;
            }
        }
        catch (Exception ex)
        {
            error = ex.Message;
            LOG.Error("解压缩失败:{0}", ex);
        }
        lock (_sync)
        {
            if (_subTasks.Count == 0)
                finish = true;
        }
    }

    /// <summary>A sub-task's report, on its worker thread.</summary>
    public void OnFinish(DecompressSubTask subTask)
    {
        var last = false;
        lock (_sync)
        {
            if (subTask.error is not null)
                _error = (_error ?? "") + "\n" + subTask.error;
            _subTasks.Remove(subTask);
            if (_subTasks.Count == 0)
            {
                // The progress is complete before anyone can see the task finished.
                UpdateManager.Instance.decompressPercent = 1f;
                finish = true;
                last = true;
            }
            Monitor.PulseAll(_sync);
        }
        if (last)
            EngineLog.Info("Decompress完毕!");
    }
}
