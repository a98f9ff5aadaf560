using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Paths;
using Pesk.Host.Scripting;
using Pesk.Lua;
using Pesk.Testing.Logging;

namespace Pesk.Testing.Scripting;

/// <summary>
/// A Lua state with the whole script surface, over a fresh headless engine runtime whose
/// component registry knows the host's types; collects the engine log while alive.
/// </summary>
public sealed class ScriptRig : IDisposable
{
    public ScriptRig()
    {
        AppConst.ResetToDefaults();
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        Log = new LogCapture();
        Runtime = new Runtime(Backend);
        Runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        Lua = new LuaState();
        ScriptBindings.RegisterAll(Lua);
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
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        AppConst.ResetToDefaults();
    }

    private string LoggedErrors() => string.Join("\n", Log.Messages(LogType.Error));
}
