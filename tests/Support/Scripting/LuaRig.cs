using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Lua;
using Pesk.Testing.Logging;

namespace Pesk.Testing.Scripting;

/// <summary>
/// A Lua state over a fresh headless engine runtime, collecting the engine log while alive; the
/// rig that derives from it registers what the state knows.
/// </summary>
public abstract class LuaRig : IDisposable
{
    protected LuaRig()
    {
        Log = new LogCapture();
        Runtime = new Runtime(Backend);
        Lua = new LuaState();
    }

    public HeadlessBackend Backend { get; } = new(800, 600);

    public Runtime Runtime { get; }

    public LuaState Lua { get; }

    public LogCapture Log { get; }

    /// <summary>Runs a chunk that must succeed; a failure shows the logged Lua error.</summary>
    public void Run(string code) => Lua.Run(code, why: LoggedErrors);

    public T? Eval<T>(string expression) => Lua.Eval<T>(expression, LoggedErrors);

    /// <summary>Runs <paramref name="code"/> inside pcall (on line 1 of chunk "test") and returns the error message (null when it did not fail).</summary>
    public string? ErrorOf(string code) => Lua.ErrorOf(code, line: 1, why: LoggedErrors);

    /// <summary>One frame that took <paramref name="seconds"/> of real time.</summary>
    public void Frame(double seconds = 1.0 / 30)
    {
        Backend.Advance(seconds);
        Runtime.Tick(seconds);
    }

    public void Dispose()
    {
        Lua.Dispose();
        Runtime.Shutdown();
        Log.Dispose();
        OnDisposed();
    }

    /// <summary>After the state, the runtime and the log capture are gone.</summary>
    protected virtual void OnDisposed()
    {
    }

    private string LoggedErrors() => string.Join("\n", Log.Messages(LogType.Error));
}
