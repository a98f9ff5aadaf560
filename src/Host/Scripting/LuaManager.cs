// Host/Scripting: the host's script side: the Lua state and loader, starts and clean restarts
// (ScriptStatus, HostSnapshot), the per-frame events (LuaLooper), script behaviours,
// ScriptBindings, Util, the resource, sound, timer and pool managers. Uses the engine, Pesk.Lua,
// Lua.Modules, Engine.Scripting and the other Host folders.

using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Net;
using Pesk.Host.UI;
using Pesk.Lua;
using Pesk.Lua.Modules;
using Pesk.Lua.Support;

namespace Pesk.Host.Scripting;

/// <summary>
/// Owns the Lua state: opens it with its modules and the host's script surface when created,
/// starts the scripts ("Main.lua", then "Main") at the hand-over, and calls script functions
/// by name for the rest of the host.
/// </summary>
public sealed class LuaManager : Manager
{
    /// <summary>The scripts' own folder below the framework root.</summary>
    public const string RuntimeScriptFolder = "Runtime/Lua";

    public LuaState? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;
    public LuaFunction? levelLoaded;

    private Runtime? _runtime;

    // The scene as the host had made it at the first hand-over; a reload returns to it.
    private HostSnapshot? _snapshot;

    // Lua source of the table OnReload() handed over, for the next start.
    private string? _kept;
    private string? _startError;

    protected override void Awake()
    {
        _runtime = Runtime;
        Runtime.SceneLoaded += OnSceneLoaded;
        Init();
    }

    protected override void OnDestroy()
    {
        _runtime!.SceneLoaded -= OnSceneLoaded;
        Close();
    }

    private void OnSceneLoaded(string scene) => OnLevelLoaded(Runtime.ActiveSceneIndex);

    /// <summary>
    /// Creates the loader and the state, binds the host classes and sets the search paths: the
    /// launch's script folder alone when it names one; else with update mode on the data folder,
    /// then the framework root's "Lua" folder beside the package; else the framework root's folders.
    /// </summary>
    private void Init()
    {
        loader = new LuaLoader();
        lua = new LuaState(ProtocolModules.Use(new LuaStateOptions { Loader = loader }));
        lua.ErrorReported += OnScriptError;
        StartupTimeline.Mark("scripts: Lua state opened");
        ScriptBindings.RegisterAll(lua);
        StartupTimeline.Mark("scripts: binding surface registered");
        if (LaunchSettings.ScriptFolder is { } folder)
        {
            loader.AddSearchPath(folder);
        }
        else if (AppConst.UpdateMode)
        {
            loader.AddSearchPath(Util.DataPath);
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
        }
        else
        {
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            loader.AddSearchPath(AppConst.FrameworkRoot + "/" + RuntimeScriptFolder);
        }
    }

    private void OnScriptError(string message)
    {
        ScriptStatus.CountError();
        _startError ??= message;
    }

    /// <summary>
    /// Opens the script bundles, runs "Main.lua" and calls "Main", then starts the per-frame
    /// events. When "Main.lua" (or a module it requires) does not load, defines no "Main", or
    /// "Main" raises, the error screen shows what went wrong.
    /// </summary>
    public void InitStart()
    {
        if (lua is null || loader is null)
            return;
        _snapshot ??= HostSnapshot.Take(Runtime);
        ScriptStatus.BeginStart();
        _startError = null;
        var starting = true;
        try
        {
            OpenZipFiles();
            StartupTimeline.Mark("scripts: script bundles opened");
            lua.DoString(EmbeddedLua.Read(typeof(LuaManager).Assembly, "HostSupport.lua"), "=[pesk-host]");
            if (_kept is { } kept)
                lua.DoString("ReloadState = (function() " + kept + " end)()", "=[reload state]");
            _kept = null;
            var loaded = lua.DoFile("Main.lua");
            StartupTimeline.Mark("scripts: Main.lua run");
            levelLoaded?.Dispose();
            levelLoaded = lua.GetFunction("OnLevelWasLoaded");
            using (var main = lua.GetFunction("Main"))
            {
                if (main is not null)
                    main.Call();
                else if (loaded)
                    lua.ReportScriptError("Main.lua ran but defines no global function Main");
            }
            StartupTimeline.Mark("scripts: Main() returned");
            StartupTimeline.FinishAfterFrame("first frame with the scripts' scene");
            // A looper being thrown away by a reset is destroyed at the end of the frame: take a new one.
            if (loop is null || !loop.IsAlive)
                loop = SceneObject.AddComponent<LuaLooper>();
            loop.Bind(lua);
            starting = false;
        }
        finally
        {
            var error = starting ? "the scripts' start was cut short" : _startError;
            if (error is not null)
                ErrorScreen.Show(Runtime, "The scripts could not start", error);
            ScriptStatus.EndStart(error);
        }
    }

    private void OpenZipFiles()
    {
        // Without a data folder the bundles come from the package.
        if (loader is null || !loader.beZip)
            return;
        var first = loader.LoadLuaBundle(AppConst.InitLuaBundle);
        var list = first?.LoadAsset<TextAsset>(AppConst.LuaBundleFile);
        if (list is null)
        {
            if (first is not null)
                EngineLog.Error("LuaManager: the bundle \"lua\" holds no " + AppConst.LuaBundleFile + "; no further script bundles are opened");
            return;
        }
        foreach (var name in list.Text.Split(new[] { "\r\n", "\n" }, StringSplitOptions.RemoveEmptyEntries))
            loader.LoadLuaBundle(name);
    }

    public bool IsLuaBundle(string bundleName) => loader?.ContainsBundle(bundleName) ?? false;

    /// <summary>
    /// Throws the state away and starts the scripts again on a new one, cleanly: the table the
    /// old scripts' OnReload() returns is kept for the new ones (as ReloadState); their per-frame
    /// events, coroutines, timers, tweens, pools, sounds and game connection stop; the scene
    /// objects they made and the components they added to the host's objects are destroyed and the
    /// host's objects and frame settings put back as they were at the first start; script and
    /// resource bundles are opened again from their files, so edited content is read.
    /// </summary>
    public void ResetLua()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        _kept = KeepState();
        if (loop is not null)
        {
            loop.StopEvents();
            loop.Destroy();
            loop = null;
        }
        DisposeState();
        loader?.UnLoadBundle();
        loader = null;
        var removed = StopWhatTheScriptsLeft();
        EngineLog.Info($"LuaManager: scripts stopped for a restart ({removed} scene objects they made removed)");
        Init();
        InitStart();
        EngineLog.Info($"LuaManager: scripts restarted in {watch.Elapsed.TotalMilliseconds:0} ms" + (ScriptStatus.StartError is null ? "" : ", and failed"));
    }

    /// <summary>The old scripts' OnReload() table as Lua source; what it had to leave out is logged.</summary>
    private string? KeepState()
    {
        if (lua is null || lua.IsClosed || !lua.TryGetFunction("__pesk_keep", out var keep))
            return null;
        using (keep)
        {
            var results = keep.CallAll();
            var left = results.Length > 1 ? results[1] as string : null;
            if (!string.IsNullOrEmpty(left))
                EngineLog.Warning("OnReload: not kept across the reload (only strings, numbers, booleans and tables of them are): " + left);
            return results.Length > 0 ? results[0] as string : null;
        }
    }

    private int StopWhatTheScriptsLeft()
    {
        var facade = AppFacade.Instance;
        facade.GetManager<NetworkManager>(ManagerName.Network)?.DropConnection();
        facade.GetManager<TimerManager>(ManagerName.Timer)?.RemoveAll();
        facade.GetManager<SoundManager>(ManagerName.Sound)?.StopAll();
        facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)?.ClearAll();
        SpawnPools.DestroyAll(Runtime);
        TweenRunner.For(Runtime).KillAll();
        AssertDialog.Clear();
        ErrorScreen.Hide();
        var removed = _snapshot?.Restore(Runtime) ?? 0;
        facade.GetManager<ResourceManager>(ManagerName.Resource)?.ReopenAll();
        return removed;
    }

    /// <summary>
    /// Restarts the scripts now, or, asked from inside a script call, at the next dispatch once
    /// that call has returned: the old scripts must not go on running on a closed state.
    /// </summary>
    public void ReloadAll()
    {
        if (lua is { InCall: true })
            ReloadAllCor();
        else
            ResetLua();
    }

    /// <summary>Resets the state on the main thread at the next dispatch; callable from any thread.</summary>
    public void ReloadAllCor()
    {
        try
        {
            (_runtime ?? Runtime).Post(ResetLua);
        }
        catch (Exception ex)
        {
            LOG.Error(ex.ToString());
        }
    }

    public void AddSearchPath(string path) => loader?.AddSearchPath(path);

    public void DoFile(string filename) => lua?.DoFile(filename);

    public LuaFunction? GetFunction(string funcName) => lua?.GetFunction(funcName, true);

    public LuaFunction? GetLuaFunction(string funcName, bool beLogMiss) => lua?.GetFunction(funcName, beLogMiss);

    public void CallFunction(string funcName)
    {
        if (lua is null)
            return;
        using var fn = lua.GetFunction(funcName, true);
        fn?.Call();
    }

    /// <summary>Calls with <paramref name="args"/> and returns every result; none when the function is missing or there is no state.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua is null)
        {
            EngineLog.Error("LuaManager CallFunction: the Lua state is closed; funcName = " + funcName);
            return null;
        }
        using var fn = lua.GetFunction(funcName, true);
        return fn?.CallAll(args);
    }

    public void CallFunction<T1>(string funcName, T1 t1)
    {
        if (lua is null)
            return;
        using var fn = lua.GetFunction(funcName, true);
        if (fn is null)
        {
            EngineLog.Error(string.Format("LuaManager CallFunction func is null funcName = {0}", funcName));
            return;
        }
        fn.Call(t1);
    }

    public void CallFunctionNoRet<T1, T2>(string funcName, T1 t1, T2 t2)
    {
        if (lua is null)
            return;
        using var fn = lua.GetFunction(funcName, true);
        if (fn is null)
        {
            EngineLog.Error(string.Format("LuaManager CallFunctionNoRet func is null funcName = {0}", funcName));
            return;
        }
        fn.Call(t1, t2);
    }

    public R? CallFunction<R>(string funcName)
    {
        if (lua is null)
            return default;
        using var fn = lua.GetFunction(funcName, true);
        return fn is null ? default : fn.Invoke<R>();
    }

    public R? CallFunction<T1, R>(string funcName, T1 t1)
    {
        if (lua is null)
            return default;
        using var fn = lua.GetFunction(funcName, true);
        return fn is null ? default : fn.Invoke<T1, R>(t1);
    }

    public R? CallFunction<T1, T2, R>(string funcName, T1 t1, T2 t2)
    {
        if (lua is null)
            return default;
        using var fn = lua.GetFunction(funcName, true);
        return fn is null ? default : fn.Invoke<T1, T2, R>(t1, t2);
    }

    public void LuaGC() => lua?.Collect();

    /// <summary>Stops the per-frame events, disposes of the state and drops the loader.</summary>
    public void Close()
    {
        loop?.StopEvents();
        loop = null;
        DisposeState();
        loader = null;
    }

    /// <summary>Drops the scene-load function and disposes of the state.</summary>
    private void DisposeState()
    {
        levelLoaded?.Dispose();
        levelLoaded = null;
        if (lua is not null)
            lua.ErrorReported -= OnScriptError;
        lua?.Dispose();
        lua = null;
    }

    /// <summary>Tells the scripts that a scene finished loading.</summary>
    public void OnLevelLoaded(int level) => levelLoaded?.Call(level);
}
