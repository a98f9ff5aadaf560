// Host/App: the entry and start-up: AppMain (config.txt into AppConst, then LaunchSettings), the
// facade and its commands, the managers' base classes, GameManager (whole-package check,
// stop-server notice, version check, hand-over), ThreadManager. Uses the engine, Pesk.Lua and the
// Host folders Scripting, Update, Net, Platform and Diagnostics.

using System.Collections;
using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Templates;
using Pesk.Engine.Web;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Lua;
using STJ = System.Text.Json;

namespace Pesk.Host.App;

/// <summary>
/// The entry component of the first scene: installs the log hook, reads config.txt into
/// <see cref="AppConst"/>, applies the overrides and creates the start-up objects.
/// </summary>
public sealed class AppMain : Behaviour
{
    private static AppMain? _instance;

    /// <summary>The start-up objects, created from the built-in templates "Prefabs/" + name.</summary>
    public readonly string[] objNames = { "GameManager", "EventSystem" };

    public static AppMain? Instance => _instance is { IsAlive: true } ? _instance : null;

    /// <summary>Forgets the instance (a fresh start-up in tests).</summary>
    internal static void ResetInstance() => _instance = null;

    protected override void Awake()
    {
        if (_instance is { IsAlive: true })
        {
            Runtime.DestroyImmediate(SceneObject);
            return;
        }
        _instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
        LOG.RegLogHander(true);
        EngineLog.Info("AppMain start " + AppConst.AppName);
        Runtime.TargetFrameRate = 30;
        Runtime.SleepTimeout = -1;
        if (SceneObject.GetComponent<MainThreadDispatcher>() is null)
            SceneObject.AddComponent<MainThreadDispatcher>();
        // LuaJIT loads, and the HTTP stack runs once, while the configuration is read and the managers come up.
        ThreadPool.QueueUserWorkItem(static _ => LuaState.Preload());
        ThreadPool.QueueUserWorkItem(static _ => HttpTransport.WarmUp());
        StartupTimeline.Mark("host: AppMain awake");
        StartRoutine(LoadConfig());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            LOG.FlushLog();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            LOG.OnDestory();
    }

    private IEnumerator LoadConfig()
    {
        var url = PlatformFacts.Current.StreamingAssetsPath + "/config.txt";
        using var request = WebRequest.Get(url);
        yield return request.Send(Runtime);
        try
        {
            if (request.IsNetworkError || request.IsHttpError)
                throw new IOException($"{url}: {request.Error}");
            InitConfig(request.Text ?? "");
            StartupTimeline.Mark("host: config.txt read");
            EngineLog.Info("AppMain LoadConfig CheckInit...");
            if (AppConst.isGameDotEnable && AppConst.isDotBeforeLogin)
                Util.GameDotWithCB(1, CheckInit);
            else
                CheckInit();
        }
        catch (Exception ex)
        {
            EngineLog.Error("AppMain.LoadConfig err " + ex);
            LaunchSettings.Apply();
            CheckInit();
        }
    }

    /// <summary>Applies config.txt: every value a JSON string, booleans true exactly for "true"; a throw stops the walk.</summary>
    public static void InitConfig(string content)
    {
        using var doc = STJ.JsonDocument.Parse(content);
        var root = doc.RootElement;
        if (root.ValueKind != STJ.JsonValueKind.Object)
            throw new FormatException("config.txt is not a JSON object");

        string Str(string key) => root.GetProperty(key).GetString() ?? throw new FormatException($"config key {key} is null");
        bool Bool(string key) => Str(key) == "true";
        bool Has(string key) => root.TryGetProperty(key, out _);

        AppConst.Channel = Str("Channel");
        if (Has("UpdateChannel"))
            AppConst.UpdateChannel = Str("UpdateChannel");
        AppConst.ChannelCode = Str("ChannelCode");
        AppConst.LuaBundleMode = Bool("LuaBundleMode");
        AppConst.UpdateMode = Bool("UpdateMode");
        AppConst.UpdateCheck = Bool("UpdateCheck");
        AppConst.UpdateUrl = Str("UpdateUrl");
        AppConst.CheckStopServerUrl = Str("CheckStopServerUrl");
        AppConst.GM = Bool("GM");
        AppConst.Visitor = Bool("Visitor");
        AppConst.Environment = Str("Environment");
        AppConst.VersionFlag = Str("VersionFlag");
        AppConst.ExcuteEnvironment = Str("ExcuteEnvironment");
        AppConst.isReleaseEnvironment = Bool("isReleaseEnvironment");
        if (Has("EnableInstallApk"))
            AppConst.EnableInstallApk = Bool("EnableInstallApk");
        if (Has("isDotBeforeLogin"))
            AppConst.isDotBeforeLogin = Bool("isDotBeforeLogin");
        if (Has("isGameDotEnable"))
            AppConst.isGameDotEnable = Bool("isGameDotEnable");
        if (Has("ChannelFastCode"))
            AppConst.ChannelFastCode = Str("ChannelFastCode");
        AppConst.GameIp = Str("GameIp");
        AppConst.GamePort = Str("GamePort");
        AppConst.WebIp = Str("WebIp");
        AppConst.WebPort = Str("WebPort");
        if (Has("Version"))
            AppConst.Version = Str("Version");
        if (Has("Demo"))
            AppConst.Demo = Bool("Demo");
        if (Has("ReferenceChannel"))
            AppConst.ReferenceChannel = Str("ReferenceChannel");
        if (Has("Language"))
            AppConst.Language = Str("Language");
        if (Has("IsLanguage"))
            AppConst.IsLanguage = Bool("IsLanguage");
        if (Has("StartupTimeout"))
            AppConst.StartupTimeout = ReadTimeout(Str("StartupTimeout"));
        if (Has("UpdatePublicKey"))
            AppConst.UpdatePublicKey = Str("UpdatePublicKey");

        var code = NativeBridge.NativeCallNoArgs("GetChannelCode");
        if (!string.IsNullOrEmpty(code) && code != "null")
            AppConst.ChannelCode = code;
        ReplaceConfig();
        LaunchSettings.Apply();
    }

    /// <summary>Seconds as decimal text, more than 0; anything else keeps the default, logged.</summary>
    private static TimeSpan ReadTimeout(string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= 24 * 3600)
            return TimeSpan.FromSeconds(seconds);
        EngineLog.Error($"config key StartupTimeout: \"{text}\" is not a number of seconds; using {AppConst.DefaultStartupTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        return AppConst.DefaultStartupTimeout;
    }

    /// <summary>Applies the developer override kept in the preference "vossa_change_evn_key".</summary>
    public static void ReplaceConfig()
    {
        var text = CryptoPrefs.GetString("vossa_change_evn_key", "{}");
        STJ.JsonDocument doc;
        try
        {
            doc = STJ.JsonDocument.Parse(text);
        }
        catch (Exception ex)
        {
            EngineLog.Info(ex.Message);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != STJ.JsonValueKind.Object)
                return;
            try
            {
                string? Get(string key) =>
                    root.TryGetProperty(key, out var v) ? v.GetString() ?? throw new FormatException($"override {key} is null") : null;
                var gm = Get("GM");
                var visitor = Get("Visitor");
                var environment = Get("Environment");
                var versionFlag = Get("VersionFlag");
                var updateUrl = Get("UpdateUrl");
                var stopUrl = Get("CheckStopServerUrl");
                var gameIp = Get("GameIp");
                var gamePort = Get("GamePort");
                var webIp = Get("WebIp");
                var webPort = Get("WebPort");
                if (gm is not null) AppConst.GM = gm == "true";
                if (visitor is not null) AppConst.Visitor = visitor == "true";
                if (environment is not null) AppConst.Environment = environment;
                if (versionFlag is not null) AppConst.VersionFlag = versionFlag;
                if (updateUrl is not null) AppConst.UpdateUrl = updateUrl;
                if (stopUrl is not null) AppConst.CheckStopServerUrl = stopUrl;
                if (gameIp is not null) AppConst.GameIp = gameIp;
                if (gamePort is not null) AppConst.GamePort = gamePort;
                if (webIp is not null) AppConst.WebIp = webIp;
                if (webPort is not null) AppConst.WebPort = webPort;
            }
            catch (Exception ex)
            {
                EngineLog.Info(ex.Message);
            }
        }
    }

    /// <summary>Makes sure both start-up objects exist; existing ones are left alone.</summary>
    public void CheckInit()
    {
        foreach (var name in objNames)
        {
            if (Runtime.Find(name) is not null)
                continue;
            var template = Runtime.Builtin?.Load<ObjectTemplate>("Prefabs/" + name);
            if (template is null)
            {
                EngineLog.Error("AppMain.CheckInit: no built-in template Prefabs/" + name);
                continue;
            }
            try
            {
                var obj = Runtime.Instantiate(template);
                obj.Name = name;
            }
            catch (TemplateException ex)
            {
                EngineLog.Error(ex.Message);
            }
        }
        StartupTimeline.Mark("host: start-up objects made");
    }
}
