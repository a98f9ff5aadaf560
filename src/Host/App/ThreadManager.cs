using Pesk.Host.Diagnostics;

namespace Pesk.Host.App;

/// <summary>The bound on worker parallelism of the update tasks, and the queue onto the worker pool.</summary>
public static class ThreadManager
{
    public const int Min = 2;
    public const int Max = 10;

    private static int s_maxWorkerThreads = Min;
    private static int s_maxCompletionPortThreads = Min;

    public static int MaxWorkerThreads
    {
        get => Volatile.Read(ref s_maxWorkerThreads);
        set => Volatile.Write(ref s_maxWorkerThreads, value);
    }

    public static int MaxCompletionPortThreads
    {
        get => Volatile.Read(ref s_maxCompletionPortThreads);
        set => Volatile.Write(ref s_maxCompletionPortThreads, value);
    }

    /// <summary>Reads the worker pool's maxima and keeps them within 2 to 10. The pool itself is left as it is.</summary>
    public static void Init()
    {
        ThreadPool.GetMaxThreads(out var workers, out var completionPorts);
        Init(workers, completionPorts);
    }

    internal static void Init(int workers, int completionPorts)
    {
        LOG.Log("线程:MaxWorkerThreads={0},MaxCompletionPortThreads={1}", workers, completionPorts);
        MaxWorkerThreads = Clamp(workers);
        MaxCompletionPortThreads = Clamp(completionPorts);
    }

    private static int Clamp(int n) => n <= 1 ? Min : n > Max ? Max : n;

    /// <summary>Queues <paramref name="callback"/> with its state on the worker pool. The work must not touch engine objects.</summary>
    public static bool QueueUserWorkItem(WaitCallback callback, object? state) => ThreadPool.QueueUserWorkItem(callback, state);
}
