// Desktop/Dev: development mode (--dev): a content folder built into build/dev by the content
// build in this process, watched for saves, and the scripts restarted on each. Uses
// tools/ContentBuild's Build, the engine's Core and Logging, and the Host's App, Scripting
// (LuaManager.ResetLua) and Diagnostics (the error screen).

using System.Diagnostics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Desktop.Dev;

/// <summary>
/// The author's loop, run once a frame on the main thread: saved files are noticed, the content
/// is built again when something besides the scripts changed (on a worker; the game keeps
/// running), and the scripts are restarted in this process (<see cref="LuaManager.ResetLua"/>).
/// A content build that fails shows its faults on the error screen; so does a restart whose
/// scripts cannot start. The next good save recovers. F5 on the error screen does the same as a save.
/// </summary>
internal sealed class DevSession : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(60);

    private readonly Runtime _runtime;
    private readonly DevContent _content;
    private readonly Action _startGame;
    private readonly ContentWatcher _watcher;
    private Task<(string? Faults, bool UpToDate, TimeSpan Took)>? _build;
    private List<string> _building = [];
    private long _buildSince;
    private bool _buildFailed;
    private bool _gameStarted;
    private volatile bool _reloadAsked;

    /// <param name="startGame">Loads the first scene; called at once when the content built, else after the first good build.</param>
    public DevSession(Runtime runtime, DevContent content, string? firstFaults, Action startGame)
    {
        _runtime = runtime;
        _content = content;
        _startGame = startGame;
        _watcher = new ContentWatcher(content.Folder, Quiet);
        ErrorScreen.ReloadRequested += OnReloadKey;
        Say($"watching {content.Display} ({_watcher.Mode}); saving a file reloads the game");
        if (firstFaults is null)
        {
            StartGame();
        }
        else
        {
            _buildFailed = true;
            ShowBuildFaults(firstFaults);
        }
    }

    private void OnReloadKey() => _reloadAsked = true;

    public void Poll()
    {
        if (_build is { IsCompleted: true } build)
        {
            _build = null;
            OnBuilt(build.Result);
        }
        if (_build is not null)
            return;
        if (_reloadAsked)
        {
            _reloadAsked = false;
            Begin(["(F5)"], Stopwatch.GetTimestamp(), build: true);
            return;
        }
        if (_watcher.TryTake(out var changes, out var since))
            Begin(changes, since, build: _buildFailed || !_gameStarted || changes.Any(c => !c.StartsWith("lua/", StringComparison.Ordinal)));
    }

    private void Begin(List<string> changes, long since, bool build)
    {
        if (!build)
        {
            Reload(changes, since);
            return;
        }
        _building = changes;
        _buildSince = since;
        var content = _content;
        _build = Task.Run(() =>
        {
            var faults = content.Build(out var upToDate, out var took);
            return (faults, upToDate, took);
        });
    }

    private void OnBuilt((string? Faults, bool UpToDate, TimeSpan Took) result)
    {
        if (result.Faults is { } faults)
        {
            _buildFailed = true;
            ShowBuildFaults(faults);
            return;
        }
        _buildFailed = false;
        EngineLog.Info($"dev: content built in {result.Took.TotalMilliseconds:0} ms" + (result.UpToDate ? " (up to date)" : ""));
        if (!_gameStarted)
        {
            ErrorScreen.Hide();
            StartGame();
            return;
        }
        try
        {
            // The configuration may have changed with the content.
            AppMain.InitConfig(File.ReadAllText(Path.Combine(_content.Package, Pesk.Content.Build.ContentBuilder.ConfigFile)));
        }
        catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            EngineLog.Error("dev: config.txt of the new build: " + ex.Message);
        }
        Reload(_building, _buildSince);
    }

    private void Reload(List<string> changes, long since)
    {
        var what = Describe(changes);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua is null || ScriptStatus.Starts == 0)
        {
            // Start-up has not handed over yet: the scripts will start from the files as they are now.
            EngineLog.Info("dev: " + what + " changed before the scripts started");
            return;
        }
        lua.ResetLua();
        var ms = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
        if (ScriptStatus.StartError is { } error)
        {
            var headline = ErrorScreen.Split(error).Headline;
            EngineLog.Warning($"dev: reload after saving {what} failed {ms:0} ms after the save: {headline}");
            Say($"reload failed ({what}): {headline}");
        }
        else
        {
            EngineLog.Info($"dev: reloaded after saving {what}: the new scripts ran {ms:0} ms after the save");
            Say($"reloaded ({what}) in {ms:0} ms");
        }
    }

    private void StartGame()
    {
        _gameStarted = true;
        _startGame();
    }

    private void ShowBuildFaults(string faults)
    {
        EngineLog.Error("dev: the content does not build:\n" + faults);
        Say("the content does not build:\n  " + faults.Replace("\n", "\n  "));
        ErrorScreen.Show(_runtime, "The content does not build", faults);
    }

    private static string Describe(List<string> changes) =>
        changes.Count <= 3 ? string.Join(", ", changes) : string.Join(", ", changes.Take(3)) + $" and {changes.Count - 3} more";

    private static void Say(string text) => Console.WriteLine("Pesk: " + text);

    public void Dispose()
    {
        ErrorScreen.ReloadRequested -= OnReloadKey;
        _watcher.Dispose();
        try
        {
            _build?.Wait();
        }
        catch (AggregateException)
        {
        }
    }
}
