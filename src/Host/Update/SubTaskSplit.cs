using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>How the verification tasks cut their files into sub-tasks.</summary>
internal static class SubTaskSplit
{
    /// <summary>
    /// k = 1 below <paramref name="perTask"/> files, else n / perTask, at most <paramref name="cap"/>;
    /// k consecutive slices of n / k files in list order, the last also taking the n % k left over.
    /// </summary>
    public static List<List<FileEntity>> Split(List<FileEntity> files, int cap, int perTask)
    {
        var n = files.Count;
        var k = n < perTask ? 1 : n / perTask;
        k = Math.Min(k, Math.Max(1, cap));
        var size = n / k;
        var slices = new List<List<FileEntity>>(k);
        for (var i = 0; i < k; i++)
        {
            var start = i * size;
            var count = i == k - 1 ? n - start : size;
            slices.Add(files.GetRange(start, count));
        }
        return slices;
    }

    /// <summary>
    /// Makes the sub-tasks of <paramref name="files"/>, enters them all in <paramref name="pending"/>
    /// (under <paramref name="sync"/>) before queueing any, so no report can empty the list early,
    /// then queues each, last first. False when making or queueing failed; sub-tasks that were
    /// never queued are taken out of <paramref name="pending"/> again, since they will not report.
    /// </summary>
    public static bool Start<T>(List<FileEntity> files, int perTask, Func<List<FileEntity>, T> make, Action<T> queue,
        object sync, List<T> pending, string failFormat) where T : class
    {
        var started = 0;
        var created = new List<T>();
        try
        {
            foreach (var slice in Split(files, ThreadManager.MaxWorkerThreads, perTask))
                created.Add(make(slice));
            lock (sync)
                pending.AddRange(created);
            LOG.Log("file count {0}", files.Count);
            for (var i = created.Count - 1; i >= 0; i--)
            {
                LOG.Log("DoVerify {0}", i);
                queue(created[i]);
                started++;
            }
            return true;
        }
        catch (Exception ex)
        {
            LOG.Error(failFormat, ex);
            lock (sync)
            {
                for (var i = created.Count - 1 - started; i >= 0; i--)
                    pending.Remove(created[i]);
            }
            return false;
        }
    }
}
