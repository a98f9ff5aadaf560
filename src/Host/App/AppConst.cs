using Pesk.Engine.Platform;

namespace Pesk.Host.App;

/// <summary>The configuration record: defaults, then config.txt, the overrides and the server's reply.</summary>
public static class AppConst
{
    /// <summary>The development server's host (tools/DevServer listens here), shared by the default endpoints.</summary>
    public const string DevServerHost = "127.0.0.1";

    public static bool UpdateMode = false;
    public static bool UpdateCheck = true;
    public static bool LuaBundleMode = false;
    public static bool Visitor = true;
    public static bool GM = true;
    public static bool Demo = false;
    public static string Language = "1";
    public static bool IsLanguage = false;
    public static bool isReleaseEnvironment = false;
    public static string ExcuteEnvironment = "DEFAULT";
    public static string Environment = "TEST";
    public static string VersionFlag = "TEST";
    public static string UpdateUrl = "http://" + DevServerHost + ":48080/game_manager/GMServlet";
    public static string CheckStopServerUrl = "http://" + DevServerHost + ":48080/game_manager/GMServlet";
    public static string ApkName = "/trov.apk";
    public static bool EnableInstallApk = false;
    public static string Channel = "Default";
    public static string UpdateChannel = "";
    public static string ChannelCode = "PESKA10001";
    public static string GameIp = DevServerHost;
    public static string GamePort = "7778";
    public static string WebIp = DevServerHost;
    public static string WebPort = "48080";
    public static string Version = "1.2.12.230626";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    public static bool showAssertDialog = false;
    public static bool isDotBeforeLogin = true;
    public static bool isGameDotEnable = true;
    public static string? clientIp = null;
    public static DownloadType UseDownloadType = DownloadType.NewDownload;
    public static int dowloadRetryTimes = 2;
    public static bool downloadSwitch = false;
    public static int downloadMergeFile = 1;
    public static string ReferenceChannel = "";
    public static string ChannelFastCode = "";

    /// <summary>
    /// The public key hot-update lists must be signed with (config.txt "UpdatePublicKey"); empty:
    /// lists are not checked. Only the package's configuration sets it.
    /// </summary>
    public static string UpdatePublicKey = "";

    public static readonly TimeSpan DefaultStartupTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest a start-up request (event report, stop notice, version check) may take, sending to answer; key "StartupTimeout" (seconds).</summary>
    public static TimeSpan StartupTimeout = DefaultStartupTimeout;

    public const string BundleDataName = "res_bundle_data.dat";
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const string BundleKey = "kavrendo1946";
    public const string EncryptExtName = ".bytes";
    public const string AppName = "Pesk";
    public const string LuaTempDir = "Lua/";
    public const string AssetDir = "StreamingAssets";
    public const string ZipDirName = "Zips";
    public const string ResRootDir = "exportRes/hotres1";
    public const string HotresVersion = "hotver.txt";
    public const string HotresRemoteVersion = "hotver_remote.txt";
    public const string InitFile = "init.txt";
    public const string InitLuaBundle = "lua";
    public const string LuaBundleFile = "luabundle.txt";
    public const string MemoryBundleFile = "menory.txt";
    public const string HotresVersionNum = "hotver_num.txt";

    /// <summary>The engine's data path followed by "/Pesk"; scripts live below it in development.</summary>
    public static string FrameworkRoot => PlatformFacts.Current.DataPath + "/" + AppName;

    /// <summary>The version sent to servers: <see cref="Version"/> and <see cref="VersionFlag"/> joined by "_".</summary>
    public static string AppVersion => string.Format("{0}_{1}", Version, VersionFlag);

    /// <summary>Puts every settable field back to its default (tests and a fresh start-up).</summary>
    public static void ResetToDefaults()
    {
        UpdateMode = false;
        UpdateCheck = true;
        ApkName = "/trov.apk";
        LuaBundleMode = false;
        Visitor = true;
        GM = true;
        Demo = false;
        Language = "1";
        IsLanguage = false;
        isReleaseEnvironment = false;
        ExcuteEnvironment = "DEFAULT";
        Environment = "TEST";
        VersionFlag = "TEST";
        UpdateUrl = "http://" + DevServerHost + ":48080/game_manager/GMServlet";
        CheckStopServerUrl = UpdateUrl;
        EnableInstallApk = false;
        Channel = "Default";
        UpdateChannel = "";
        ChannelCode = "PESKA10001";
        GameIp = DevServerHost;
        GamePort = "7778";
        WebIp = DevServerHost;
        WebPort = "48080";
        Version = "1.2.12.230626";
        SocketPort = 0;
        SocketAddress = "";
        showAssertDialog = false;
        isDotBeforeLogin = true;
        isGameDotEnable = true;
        clientIp = null;
        UseDownloadType = DownloadType.NewDownload;
        dowloadRetryTimes = 2;
        downloadSwitch = false;
        downloadMergeFile = 1;
        ReferenceChannel = "";
        ChannelFastCode = "";
        StartupTimeout = DefaultStartupTimeout;
        UpdatePublicKey = "";
        Update.InstalledContent.Reset();
    }
}
