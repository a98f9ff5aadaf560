using System.Collections;
using System.Text;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Http;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Web;
using Pesk.Host.Diagnostics;
using Pesk.Host.Net;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using STJ = System.Text.Json;

namespace Pesk.Host.App;

/// <summary>
/// Runs the start-up proper: the whole-package check that refreshes the writable data folder
/// after a new app version, the stop-server notice, the version check, and the hand-over to
/// the scripts. Also opens bundle files past their 12-byte header.
/// </summary>
public sealed class GameManager : Manager
{
    public static bool initialize;
    public static bool isUpdateModulChange;
    public static byte[] buffKey = Encoding.ASCII.GetBytes(AppConst.BundleKey);
    public static byte[] buffTmp = new byte[buffKey.Length];

    protected override void Awake()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        ThreadManager.Init();
    }

    protected override void Start()
    {
        // Before anything loads: an interrupted switch is finished, damaged installed files are dealt with.
        InstallRepair.Run();
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.InitStartUp();
        if (AppConst.UpdateMode)
            StartRoutine(Init());
        else
            OnInitialize();
    }

    protected override void OnDestroy()
    {
        var facade = AppFacade.Instance;
        facade.GetManager<NetworkManager>(ManagerName.Network)?.Unload();
        facade.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        EngineLog.Info("~GameManager was destroyed");
    }

    /// <summary>The whole-package check, then the notice or the hand-over.</summary>
    public IEnumerator Init()
    {
        StartupTimeline.Mark("host: managers started");
        var stored = CryptoPrefs.GetString("LocalVersion", "");
        var current = AppConst.AppVersion;
        LOG.Log("整包检测::version：： " + stored);
        LOG.Log("整包检测::version：AppConst.AppVersion==" + current);
        if (InstallRepair.Unwritable is { } why)
        {
            // Nothing can be installed: say so, and run the package's content.
            EngineLog.Error("整包检测: the data folder cannot be written (" + why + "); no update, the package's content runs");
            if (!Abonormal.TryShow(LanguageIndex.Pick(UpdateTexts.DataFolderReadOnly, LanguageIndex.Read()), () => { }, null, false))
                EngineLog.Error("整包检测: the notice could not be shown");
            OnInitialize();
            yield break;
        }
        if (stored != current)
        {
            var dataPath = Util.DataPath;
            var prefix = AppConst.ChannelCode.Length >= 4 ? AppConst.ChannelCode[..4] : AppConst.ChannelCode;
            LOG.Log("整包更新---assetDir====" + dataPath);
            LOG.Log("整包更新---abc====" + prefix);
            var facts = PlatformFacts.Current;
            if (!PrepareDataFolder(dataPath, facts.Platform == RuntimePlatform.WindowsPlayer && prefix == "GFPC", out var copy))
            {
                InstalledContent.UsePackageOnly("the data folder could not be refreshed for this app version");
                OnInitialize();
                yield break;
            }
            AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.UpdateMainifest();
            EngineLog.Info("application init : " + facts.Platform);

            if (facts.Platform == RuntimePlatform.Android)
            {
                var package = facts.StreamingAssetsPath;
                var initUrl = package + "/" + AppConst.InitFile;
                LOG.Log("整包更新url::" + initUrl);
                using (var request = WebRequest.Get(initUrl))
                {
                    yield return request.Send(Runtime);
                    var text = request.Text ?? "";
                    foreach (var entry in text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!SafePath.TryJoin(package, entry, out var source) || !SafePath.TryJoin(dataPath, entry, out var destination))
                        {
                            EngineLog.Error("整包更新: refused init.txt entry outside the folders: " + entry);
                            continue;
                        }
                        LOG.Log("整包更新localPath::" + source);
                        LOG.Log("整包更新writePath::" + destination);
                        yield return ExtractFile(source, destination);
                    }
                }
                yield return ExtractFile(package + "/" + AppConst.HotresVersion, dataPath + "/" + AppConst.HotresVersion);
                yield return ExtractFile(package + "/" + AppConst.HotresVersionNum, dataPath + "/" + AppConst.HotresVersionNum);
                yield return ExtractFile(package + "/" + AppConst.HotresVersion, dataPath + "/" + AppConst.HotresRemoteVersion);
                StoreVersion(current);
            }
            else if (copy)
            {
                var package = facts.StreamingAssetsPath;
                CopyIfMissing(package + "/" + AppConst.HotresVersion, dataPath + "/" + AppConst.HotresVersion);
                CopyIfMissing(package + "/" + AppConst.HotresVersionNum, dataPath + "/" + AppConst.HotresVersionNum);
                CopyIfMissing(package + "/" + AppConst.HotresVersion, dataPath + "/" + AppConst.HotresRemoteVersion);
                StoreVersion(current);
            }
        }

        if (!AppConst.UpdateCheck)
        {
            OnInitialize();
            yield break;
        }
        yield return null;
        RequestStopServerState();
    }

    /// <summary>Empties the data folder for a new app version (or only makes it, on the kept-folder channel); false, logged, when that fails.</summary>
    private static bool PrepareDataFolder(string dataPath, bool keepExisting, out bool copy)
    {
        copy = false;
        try
        {
            if (keepExisting)
            {
                copy = !Directory.Exists(dataPath);
                if (copy)
                    Directory.CreateDirectory(dataPath);
                return true;
            }
            if (!SafeToWipe(dataPath))
            {
                EngineLog.Error("整包更新: refusing to wipe " + dataPath + ": it holds the package data folder");
                return true;
            }
            copy = true;
            if (Directory.Exists(dataPath))
                Directory.Delete(dataPath, true);
            Directory.CreateDirectory(dataPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("整包更新: the data folder " + dataPath + " cannot be refreshed: " + ex.Message);
            return false;
        }
    }

    private static void StoreVersion(string version)
    {
        CryptoPrefs.SetString("LocalVersion", version);
        CryptoPrefs.Save();
    }

    private static bool SafeToWipe(string dataPath) => !SafePath.IsSameOrInside(PlatformFacts.Current.StreamingAssetsPath, dataPath);

    private static void CopyIfMissing(string from, string to)
    {
        try
        {
            if (File.Exists(from) && !File.Exists(to))
                File.Copy(from, to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("整包更新 copy " + from + " -> " + to + ": " + ex.Message);
        }
    }

    /// <summary>Copies one file out of the package data folder, creating its folder when missing.</summary>
    public IEnumerator ExtractFile(string localPath, string writePath)
    {
        using var request = WebRequest.Get(localPath);
        yield return request.Send(Runtime);
        try
        {
            var dir = Path.GetDirectoryName(writePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(writePath, request.Bytes ?? Array.Empty<byte>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ExtractFile " + writePath + ": " + ex.Message);
        }
    }

    /// <summary>Asks the update server whether a stop notice is in force; an address that cannot be asked counts as a failed request.</summary>
    public void RequestStopServerState()
    {
        StartupTimeline.Mark("host: package check");
        var url = AppConst.CheckStopServerUrl;
        if (!StartupPost.TrySend(url, StartupPost.ConnectTimeout, [("cmd", "stop_notify"), ("param", "")], OnStopServerDone, Runtime, out var error))
        {
            EngineLog.Error(string.Format("http请求错误 CheckStopServerUrl = {0}", url) + " (" + error + ")");
            EngineLog.Info("停服公告没有RequestUpdateUrl");
            RequestUpdateUrl();
            return;
        }

        void OnStopServerDone(HttpClientRequest req, HttpClientResponse? resp)
        {
            try
            {
                if (req.State == HttpRequestState.Finished && resp is { StatusCode: 200 })
                    OnStopServerReply(resp.DataAsText);
                else
                {
                    if (resp is not null)
                        EngineLog.Error(string.Format("http请求错误 StatusCode = {0}, url = {1}", resp.StatusCode, url));
                    else
                        EngineLog.Error(string.Format("http请求错误 CheckStopServerUrl = {0}", url) + " (" + req.State + ")");
                    EngineLog.Info("停服公告没有RequestUpdateUrl");
                    RequestUpdateUrl();
                }
            }
            finally
            {
                req.Abort();
            }
        }
    }

    private void OnStopServerReply(string body)
    {
        EngineLog.Info("result " + body);
        string title, content;
        try
        {
            using var doc = STJ.JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != STJ.JsonValueKind.Object || !root.TryGetProperty("error_code", out var codeElement) || !root.TryGetProperty("stop_notify", out var notify))
                throw new FormatException("解析失败");
            var code = codeElement.GetInt32();
            EngineLog.Info("code " + code);
            if (code != 0)
            {
                EngineLog.Info("这里不需要提示玩家更新");
                RequestUpdateUrl();
                return;
            }
            var first = notify[0];
            title = first.GetProperty("title").ToString();
            content = first.GetProperty("content").ToString();
        }
        catch (Exception ex) when (ex is FormatException or STJ.JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            EngineLog.Info("出现异常 直接让玩家去检测更新");
            EngineLog.Warning(ex.ToString());
            RequestUpdateUrl();
            return;
        }
        Abonormal.SetTextAnchor(3);
        Abonormal.SetTitle(title);
        Abonormal.SetButtonName("确定", "确定");
        if (!Abonormal.TryShow(content, RequestUpdateUrl, null, false))
        {
            // No dialog to confirm: going on is better than waiting for ever.
            EngineLog.Error("停服公告 could not be shown; going on to the version check as if confirmed");
            RequestUpdateUrl();
        }
    }

    /// <summary>Runs the version check, then hands over to the scripts whatever its outcome.</summary>
    public void RequestUpdateUrl()
    {
        StartupTimeline.Mark("host: stop-server notice");
        var check = new CheckGameVersion { OnComplete = (_, _) => OnInitialize() };
        check.Start();
    }

    /// <summary>The hand-over to the scripts.</summary>
    public void OnInitialize()
    {
        StartupTimeline.Mark("host: version check, hand-over");
        EngineLog.Info("oninitialize");
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        // Bundles opened from the package while the installed content was not whole are not the content that runs now.
        if (InstalledContent.SourceChanged)
            resources?.Clear();
        if (InstalledContent.PackageOnlyReason is { } reason)
            EngineLog.Warning("oninitialize: the package's content runs (" + reason + ")");
        resources?.UpdateMainifest();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.InitStart();
        initialize = true;
    }

    /// <summary>Opens a bundle file by reading it whole and skipping the header; none when the file is shorter than the header or unreadable.</summary>
    public static Bundle? LoadAndDecode(string resFile)
    {
        var data = ReadPastHeader(resFile);
        return data is null ? null : Bundle.LoadFromMemory(data);
    }

    /// <summary>The bytes of a bundle file after its header; none (and an error logged) when shorter than the header or unreadable.</summary>
    internal static byte[]? ReadPastHeader(string resFile)
    {
        try
        {
            using var stream = File.OpenRead(resFile);
            var headerLength = buffKey.Length;
            if (stream.Length < headerLength)
            {
                EngineLog.Error($"LoadAndDecode {resFile}: {stream.Length} bytes, shorter than the {headerLength}-byte header");
                return null;
            }
            var buffer = new byte[stream.Length - headerLength];
            stream.ReadExactly(buffTmp, 0, headerLength);
            stream.ReadExactly(buffer, 0, buffer.Length);
            return buffer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"LoadAndDecode {resFile}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle file in place past its header; none when the engine cannot open it.</summary>
    public static Bundle? LoadFromFile(string filePath)
    {
        EngineLog.Info(filePath);
        return Bundle.LoadFromFile(filePath, GetBuffKeyLen());
    }

    public static int GetBuffKeyLen() => buffKey.Length;

    public void QuitGame() => Runtime.Quit();
}
