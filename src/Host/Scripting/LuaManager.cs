using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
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

    /// <summary>Creates the loader and the state, binds the host classes and sets the search paths.</summary>
    private void Init()
    {
        loader = new LuaLoader();
        lua = new LuaState(ProtocolModules.Use(new LuaStateOptions { Loader = loader }));
        ScriptBindings.RegisterAll(lua);
        if (AppConst.UpdateMode)
        {
            loader.AddSearchPath(Util.DataPath);
        }
        else
        {
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            loader.AddSearchPath(AppConst.FrameworkRoot + "/" + RuntimeScriptFolder);
        }
    }

    /// <summary>Opens the script bundles, runs "Main.lua" and calls "Main", then starts the per-frame events.</summary>
    public void InitStart()
    {
        if (lua is null || loader is null)
            return;
        OpenZipFiles();
        lua.DoString(EmbeddedLua.Read(typeof(LuaManager).Assembly, "HostSupport.lua"), "=[pesk-host]");
        lua.DoFile("Main.lua");
        levelLoaded?.Dispose();
        levelLoaded = lua.GetFunction("OnLevelWasLoaded");
        using (var main = lua.GetFunction("Main"))
            main?.Call();
        // A looper being thrown away by a reset is destroyed at the end of the frame: take a new one.
        if (loop is null || !loop.IsAlive)
            loop = SceneObject.AddComponent<LuaLooper>();
        loop.Bind(lua);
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

    /// <summary>Throws the state away and starts the scripts again on a new one; open script bundles are handed to the new loader.</summary>
    public void ResetLua()
    {
        if (loop is not null)
        {
            loop.StopEvents();
            loop.Destroy();
            loop = null;
        }
        var handed = loader?.Bundles.ToList() ?? new List<KeyValuePair<string, Bundle>>();
        levelLoaded?.Dispose();
        levelLoaded = null;
        lua?.Dispose();
        lua = null;
        loader = null;
        Init();
        foreach (var (name, bundle) in handed)
            loader!.AddBundle(name, bundle);
        InitStart();
    }

    public void ReloadAll() => ResetLua();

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
        levelLoaded?.Dispose();
        levelLoaded = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    /// <summary>Tells the scripts that a scene finished loading.</summary>
    public void OnLevelLoaded(int level) => levelLoaded?.Call(level);
}
