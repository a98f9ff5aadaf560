using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Lua;
using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>
/// A Lua state with the engine types alone, over a fresh headless engine runtime; the options
/// stand where the host would be (no data folder, no scenes). Collects the engine log while alive.
/// </summary>
public sealed class EngineTypeRig : IDisposable
{
    public EngineTypeRig()
    {
        var options = new EngineTypeOptions
        {
            Version = () => "7.1.0",
            ProductName = "Rig",
            OpenUrl = url =>
            {
                OpenedUrls.Add(url);
                return url.StartsWith("http://", StringComparison.Ordinal);
            },
            FixedDeltaTime = 0.02f,
            DataPath = () => throw new InvalidOperationException("no data folder in this rig"),
            DataFile = _ => throw new InvalidOperationException("no data folder in this rig"),
            SceneCount = () => 0,
            SceneName = _ => null,
            SceneIndex = _ => null,
            LoadScene = (_, _) => throw new InvalidOperationException("no scenes in this rig"),
        };
        Runtime = new Runtime(Backend);
        Lua = new LuaState();
        EngineTypeBindings.RegisterAll(Lua, options);
    }

    /// <summary>Addresses handed to <c>Engine.Application.OpenURL</c>; only http ones are taken.</summary>
    public List<string> OpenedUrls { get; } = [];

    public HeadlessBackend Backend { get; } = new(800, 600);

    public Runtime Runtime { get; }

    public LuaState Lua { get; }

    public LogCapture Log { get; } = new();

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
    }

    private string LoggedErrors() => string.Join("\n", Log.Messages(LogType.Error));
}
