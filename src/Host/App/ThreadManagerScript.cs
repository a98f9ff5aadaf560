using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.App;

/// <summary>
/// The script surface of <see cref="ThreadManager"/>. A Lua state is single-threaded, so the
/// callback a script queues is only scheduled by the worker pool: it runs on the main thread
/// during the next frame.
/// </summary>
internal static class ThreadManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("ThreadManager")
            .Static("Init", () => ThreadManager.Init())
            .Static("QueueUserWorkItem", (WaitCallback callback, object? state) => QueueOnMainThread(callback, state))
            .StaticReadOnly("MaxWorkerThreads", () => ThreadManager.MaxWorkerThreads)
            .StaticReadOnly("MaxCompletionPortThreads", () => ThreadManager.MaxCompletionPortThreads);

    private static bool QueueOnMainThread(WaitCallback callback, object? state)
    {
        var runtime = Runtime.CurrentOrNull;
        if (callback is null || runtime is null)
        {
            LOG.Error("ThreadManager.QueueUserWorkItem: {0}", callback is null ? "no callback" : "no engine runtime to call back on");
            return false;
        }
        return ThreadManager.QueueUserWorkItem(s => runtime.Post(() => callback(s)), state);
    }
}
