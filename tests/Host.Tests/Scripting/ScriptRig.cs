using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Paths;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Tests.Scripting;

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
    public void Run(string code)
    {
        var ok = Lua.DoString(code, "=test");
        Assert.True(ok, "script failed: " + string.Join("\n", Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message)));
    }

    public T? Eval<T>(string expression)
    {
        Run("__result = " + expression);
        return Lua.GetGlobal<T>("__result");
    }

    /// <summary>Runs <paramref name="code"/> inside pcall and returns the error message (null when it did not fail).</summary>
    public string? ErrorOf(string code)
    {
        Run("__ok, __err = pcall(function() " + code + "\nend)");
        return Lua.GetGlobal<bool>("__ok") ? null : Lua.GetGlobal<string>("__err");
    }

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
}
