using Pesk.Host.App;

namespace Pesk.Host.Tests.Update;

public sealed class ThreadManagerTests
{
    [Theory]
    [InlineData(1, 50, 2, 10)]
    [InlineData(0, -3, 2, 2)]
    [InlineData(2, 10, 2, 10)]
    [InlineData(7, 11, 7, 10)]
    public void Init_keeps_the_pool_maxima_within_2_to_10(int workers, int ports, int expectedWorkers, int expectedPorts)
    {
        var saved = (ThreadManager.MaxWorkerThreads, ThreadManager.MaxCompletionPortThreads);
        try
        {
            ThreadManager.Init(workers, ports);
            Assert.Equal(expectedWorkers, ThreadManager.MaxWorkerThreads);
            Assert.Equal(expectedPorts, ThreadManager.MaxCompletionPortThreads);
            ThreadManager.Init();
            Assert.InRange(ThreadManager.MaxWorkerThreads, ThreadManager.Min, ThreadManager.Max);
        }
        finally
        {
            (ThreadManager.MaxWorkerThreads, ThreadManager.MaxCompletionPortThreads) = saved;
        }
    }
}
