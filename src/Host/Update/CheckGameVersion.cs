using System.Collections;
using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Http;
using Pesk.Engine.Logging;
using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Engine.Routines;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using STJ = System.Text.Json;

namespace Pesk.Host.Update;

/// <summary>
/// The update flow before the scripts start: asks the update server whether the app is
/// current, offers a new app version, or fetches the hot-resource version number and list,
/// downloads, verifies and unpacks the changed archives and records the new local list.
/// Reports once, through <see cref="OnComplete"/> and <see cref="OnCompleteCB"/>, whether a hot
/// update was applied and whether the check succeeded. Runs on the main thread.
/// </summary>
public sealed class CheckGameVersion
{
    /// <summary>Channel codes whose new app versions come from the store.</summary>
    public static readonly string[] GooglePlayChannels = ["QKVRM62718", "HPLRM62718", "MWZRM62718"];

    public const string VersionNumFailed = "检查更新失败，请重试";
    public const string VerifyFailed = "验证数据失败，请重新下载";
    public const string DecompressFailed = "更新异常，请重试";
    public const string ApkDownloadFailed = "网络不稳定，版本更新失败，请重试？";

    private const string PackageLockedPrefix = "GFPC";
    private const int ApkFragmentSize = 1048576;

    public static readonly string[] NewVersionText =
    [
        "检测到有新版本（{0}M），是否更新至最新版本？",
        "检测到有新版本（{0}M），是否更新至最新版本？",
        "Detected a new version ({0}M), update to the latest version?",
        "Phát hiện phiên bản mới ({0}M), cập nhật đến phiên bản mới nhất?",
        "ตรวจพบเวอร์ชั่นใหม่ ({0}M) อัพเดทเป็นเวอร์ชั่นล่าสุดหรือไม่?",
        "Terdeteksi versi baru ({0}M), apakah ingin memperbarui ke versi terbaru?",
        "ご新バージョンが検出されました（{0}M）。最新バージョンにアップデートしますか？",
    ];

    public static readonly string[] MobileDataNote =
    [
        "<size=30>您现在使用的是移动流量</size>",
        "<size=30>您现在使用的是移动流量</size>",
        "<size=30>You are now using mobile data</size>",
        "<size=30>Bạn đang sử dụng dữ liệu di động</size>",
        "<size=30>คุณกำลังใช้ข้อมูลมือถือ</size>",
        "<size=30>Anda sekarang menggunakan data seluler</size>",
        "<size=30>現在、モバイルデータを使用しています</size>",
    ];

    public static readonly string[] HotSizeQuestion =
    [
        "本次版本大小{0}MB,请更新后再进入游戏\n\n<size=30>您正使用移动流量</size>",
        "本次版本大小{0}MB,请更新后再进入游戏\n\n<size=30>您正使用移动流量</size>",
        "This version is {0}MB in size. Please update the game before entering. \n\n<size=30>You are currently using mobile data.</size>",
        "Phiên bản này có kích thước {0}MB. Vui lòng cập nhật trò chơi trước khi vào. \n\n<size=30>Bạn đang sử dụng dữ liệu di động.</size>",
        "เวอร์ชั่นนี้มีขนาด {0}MB โปรดอัปเดตเกมก่อนเข้า \n\n<size=30>คุณกำลังใช้ข้อมูลมือถือ</size>",
        "Versi ini berukuran {0}MB. Harap perbarui game sebelum masuk. \n\n<size=30>Anda saat ini menggunakan data seluler.</size>",
        "本次のバージョンのサイズは{0}MBです。ゲームに入る前に更新してください。\n\n<size=30>現在、モバイルデータを使用しています。</size>",
    ];

    public static readonly string[] DownloadFailText =
    [
        "网络不稳定，下载数据包失败，请重试？",
        "网络不稳定，下载数据包失败，请重试？",
        "Network unstable, failed to download data package. Please try again?",
        "Mạng không ổn định, tải gói dữ liệu thất bại. Vui lòng thử lại?",
        "เครือข่ายไม่เสถียร ดาวน์โหลดแพ็กเกจข้อมูลล้มเหลว โปรดลองอีกครั้ง?",
        "Jaringan tidak stabil, gagal mengunduh paket data. Silakan coba lagi?",
        "ネットワークが不安定で、データパッケージのダウンロードに失敗しました。再試行してください",
    ];

    /// <summary>Host-side completion: (isHotres, isSucces).</summary>
    public Action<bool, bool>? OnComplete;

    /// <summary>Script-side completion, called after <see cref="OnComplete"/> with the same flags.</summary>
    public Action<bool, bool>? OnCompleteCB;

    /// <summary>Called when a hot update is about to be downloaded.</summary>
    public Action? OnStartHotres;

    public string[] TitleName;
    public string[] BtnName;
    public string[] CanCel;
    public string[] CanCelJump;

    /// <summary>Seconds the version list download may take.</summary>
    public int update_timeout;

    private bool m_completed;
    private GetUpdateFilesTask? m_task;

    public CheckGameVersion()
    {
        TitleName = ["版本更新", "版本更新", "Version update", "Cập nhật phiên bản", "การอัปเดตเวอร์ชัน", "Pembaruan versi", "バージョンアップ"];
        BtnName = ["更新", "更新", "Update", "Cập nhật", "อัปเดต", "Pembaruan", "アップデート"];
        CanCel = ["取消", "取消", "Cancel", "Hủy bỏ", "ยกเลิก", "Membatalkan", "キャンセル"];
        CanCelJump = ["跳过", "跳过", "Skip", "Bỏ qua", "ข้าม", "Lewati", "スキップ"];
        update_timeout = 20;
    }

    /// <summary>Runs the whole check; set the completion callbacks first.</summary>
    public void Start()
    {
        m_completed = false;
        LoadingStage.DisplayLoading();
        RequestVersion();
    }

    // ---- the update server ----

    private void RequestVersion()
    {
        var url = AppConst.UpdateUrl;
        EngineLog.Info("CheckGameVersion: asking the update server " + url);
        (string, string)[] fields =
        [
            ("cmd", "version"),
            ("param", string.IsNullOrEmpty(AppConst.UpdateChannel) ? AppConst.Channel : AppConst.UpdateChannel),
            ("type", PlatformFolderName(PlatformFacts.Current.Platform)),
            ("version", AppConst.AppVersion),
        ];
        if (!StartupPost.TrySend(url, HttpClientRequest.DefaultConnectTimeout, fields, OnVersionReply, Runtime.CurrentOrNull, out var error))
        {
            LOG.Error("接服务器失败，请检查网络");
            EngineLog.Error("CheckGameVersion: bad update address " + url + ": " + error);
            OnTaskCompelete(false, false);
            return;
        }
    }

    private void OnVersionReply(HttpClientRequest request, HttpClientResponse? response)
    {
        try
        {
            if (request.State != HttpRequestState.Finished || response is not { StatusCode: 200 })
            {
                LOG.Error("接服务器失败，请检查网络");
                EngineLog.Info("CheckGameVersion: no answer from " + request.Uri + " (" + (response is null ? request.State.ToString() : "status " + response.StatusCode) + ")");
                OnTaskCompelete(false, false);
                return;
            }
            Action next;
            try
            {
                next = HandleReply(response.DataAsText);
            }
            catch (Exception ex)
            {
                LOG.Error("json parse error {0}", ex.Message);
                next = ShowCheckFailed;
            }
            try
            {
                next();
            }
            catch (Exception ex)
            {
                EngineLog.Error("CheckGameVersion: " + ex);
                OnTaskCompelete(false, false);
            }
        }
        finally
        {
            request.Abort();
        }
    }

    /// <summary>Reads the reply and decides; what to do next, once everything in the reply was found usable.</summary>
    private Action HandleReply(string body)
    {
        using var doc = STJ.JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (root.ValueKind != STJ.JsonValueKind.Object || !root.TryGetProperty("error_code", out var codeElement) || !root.TryGetProperty("version", out var versions))
            throw new FormatException("解析失败");
        var code = ReadInt(codeElement);
        if (code != 0)
            throw new FormatException("code " + code);
        var record = versions[0];
        if (record.ValueKind != STJ.JsonValueKind.Object)
            throw new FormatException("version[0] is not an object");

        var replyVersion = Text(record, "version") ?? throw new FormatException("version[0] has no version");
        if (Text(record, "clientIp") is { } clientIp)
            AppConst.clientIp = clientIp;
        if (Text(record, "down_type") is { Length: > 0 } downType)
            AppConst.UseDownloadType = (DownloadType)int.Parse(downType, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (Text(record, "down_merge") is { Length: > 0 } downMerge)
            AppConst.downloadMergeFile = int.Parse(downMerge, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (Text(record, "down_switch") is { Length: > 0 } downSwitch)
            AppConst.downloadSwitch = int.Parse(downSwitch, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1;
        LOG.Log("CheckUpdate version = {0}, appversion = {1}, clientIp = {2}", replyVersion, AppConst.Version, AppConst.clientIp);

        var facts = PlatformFacts.Current;
        var windowsUnlocked = facts.Platform == RuntimePlatform.WindowsPlayer && !AppConst.ChannelCode.StartsWith(PackageLockedPrefix, StringComparison.Ordinal);
        if (replyVersion == AppConst.AppVersion || windowsUnlocked)
        {
            var hotres = DESEncrypt.decrypt(Text(record, "url") ?? throw new FormatException("version[0] has no url"));
            if (facts.Platform == RuntimePlatform.Android)
            {
                var astc = facts.SupportsAstc;
                LOG.Log("support ASTC_RGBA_8x8 : " + astc);
                if (!astc && Text(record, "hotres_url_low") is { Length: > 0 } lowText)
                {
                    var low = DESEncrypt.decrypt(lowText);
                    if (!string.IsNullOrWhiteSpace(low))
                        hotres = low;
                }
            }
            return () =>
            {
                UpdateManager.Instance.hotresUpdateUrl = hotres;
                LOG.Log("hotresUpdateUrl {0}", hotres);
                CheckHotRes();
            };
        }

        var forceUpdate = !(Text(record, "force_update") is { } force
            && int.TryParse(force, NumberStyles.Integer, CultureInfo.InvariantCulture, out var forceValue) && forceValue == 0);
        var size = long.Parse(Text(record, "size") ?? throw new FormatException("version[0] has no size"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        var apkurl = DESEncrypt.decrypt(Text(record, "apkurl") ?? throw new FormatException("version[0] has no apkurl"));
        return () => OfferNewVersion(forceUpdate, size, apkurl);
    }

    private void ShowCheckFailed()
    {
        Abonormal.Reset();
        ShowOrGiveUp(VersionNumFailed, RequestVersion, Quit, false);
    }

    // ---- a new app version ----

    private void OfferNewVersion(bool forceUpdate, long size, string apkurl)
    {
        var lang = LanguageIndex.Read();
        var message = string.Format(LanguageIndex.Pick(NewVersionText, lang), Util.ToByteUnitFormat(size));
        if (Network.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork)
            message += "\n\n" + LanguageIndex.Pick(MobileDataNote, lang);
        var install = PlatformFacts.Current.Platform == RuntimePlatform.Android && AppConst.EnableInstallApk;
        LOG.Log("apkurl " + apkurl);
        Abonormal.SetTitle(LanguageIndex.Pick(TitleName, lang));
        Abonormal.SetButtonName(LanguageIndex.Pick(forceUpdate ? CanCel : CanCelJump, lang), LanguageIndex.Pick(BtnName, lang));
        ShowOrGiveUp(message, () =>
        {
            if (Array.IndexOf(GooglePlayChannels, AppConst.ChannelCode) >= 0)
                NativeBridge.OpenStore();
            else if (install)
                DownloadApk(apkurl);
            else
                Util.OpenUrl(apkurl);
        }, () =>
        {
            if (forceUpdate)
            {
                Quit();
                return;
            }
            LoadingStage.CloseProgress();
            OnTaskCompelete(false, false);
        }, !install);
    }

    // ---- the hot update ----

    private void CheckHotRes()
    {
        LanguageIndex.Read();
        var hotres = UpdateManager.Instance.hotresUpdateUrl;
        var address = string.Format(CultureInfo.InvariantCulture, "{0}/{1}?t={2}", hotres, AppConst.HotresVersionNum, DateTime.Now.Ticks);
        LOG.Log("CheckHotRes  DOWNLOAD.url=====>>>" + address);
        var comp = EngineDownloadComp.Get();
        comp.url = address;
        comp.CreateWebRequest();
        comp.onCompelete = www =>
        {
            comp.Runtime.Destroy(comp.SceneObject);
            if (www.IsNetworkError || !string.IsNullOrEmpty(www.Error))
            {
                LOG.Error("get version num = {0}", www.Error);
                LoadingStage.CloseProgress();
                OnTaskCompelete(false, false);
                return;
            }
            var number = www.Text ?? "";
            if (UpdateSignature.Required)
                RunRoutine(CheckNumberSignature(hotres, www.Bytes ?? [], number));
            else
                FetchList(hotres, number);
        };
        comp.Download();
    }

    private void FetchList(string hotres, string number)
    {
        var task = new GetUpdateFilesTask(hotres, Util.DataZipPath, number) { timeOut = update_timeout };
        task.OnCompelete = error => OnUpdateFiles(task, error);
        RunRoutine(task);
    }

    /// <summary>With a key configured, the version number must carry a signature that verifies before anything else is fetched.</summary>
    private IEnumerator CheckNumberSignature(string hotres, byte[] bytes, string number)
    {
        var address = string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}?t={3}", hotres, AppConst.HotresVersionNum, UpdateSignature.Suffix, DateTime.Now.Ticks);
        var fetch = HttpFetch.GetAsync(address, update_timeout, CancellationToken.None);
        yield return new WaitUntil(() => fetch.IsCompleted);
        var result = fetch.Result;
        if (UpdateSignature.Check(AppConst.HotresVersionNum, bytes, result.Error is null ? result.Body : null) is { } refused)
        {
            LOG.Error("update refused: " + refused + (result.Error is null ? "" : " (" + result.Error + ")"));
            ShowRetryFromVersionNum(VerifyFailed);
            yield break;
        }
        FetchList(hotres, number);
    }

    private void OnUpdateFiles(GetUpdateFilesTask task, string? error)
    {
        if (task.signatureError is not null)
        {
            // Logged by the task; nothing of the release is fetched.
            ShowRetryFromVersionNum(VerifyFailed);
            return;
        }
        if (error is not null)
        {
            OnTaskCompelete(false, false);
            return;
        }
        LOG.Log("task.totalSize {0}", task.totalSize);
        if (task.totalSize <= 0 && !task.hasUpdate)
        {
            LoadingStage.CloseProgress();
            OnTaskCompelete(false, true);
            return;
        }
        m_task = task;
        Invoke(OnStartHotres, "OnStartHotres");
        switch (Network.Reachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                var lang = LanguageIndex.Read();
                Abonormal.SetTitle(LanguageIndex.Pick(TitleName, lang));
                Abonormal.SetButtonName(LanguageIndex.Pick(CanCel, lang), LanguageIndex.Pick(BtnName, lang));
                ShowOrGiveUp(string.Format(LanguageIndex.Pick(HotSizeQuestion, lang), Util.ToByteUnitFormat(task.totalSize)), StartDownload, Quit, false);
                break;
            case NetworkReachability.NotReachable:
                // The number and the list were just fetched, so a connection exists; a download that fails offers a retry.
                EngineLog.Warning("CheckGameVersion: the device reports no network; downloading anyway");
                StartDownload();
                break;
            default:
                StartDownload();
                break;
        }
    }

    private void StartDownload()
    {
        var task = m_task!;
        var need = DiskSpace.Needed(task.totalSize, DiskSpace.UnpackedEstimate(task.needUncompressFiles));
        if (!EnoughRoom(need))
            return;
        if (task.updateFiles.Count == 0)
        {
            RunRoutine(Verify(task));
            return;
        }
        Downloader.MaxMergeCount = 524288;
        var downloader = HotResDownloader.Get();
        downloader.SetDownloadFiles(task.updateFiles, UpdateManager.Instance.hotresUpdateUrl, Util.DataZipPath);
        downloader.StartWithCB(_ =>
        {
            var ok = downloader.IsSuccess;
            downloader.Runtime.Destroy(downloader.SceneObject);
            if (ok)
                RunRoutine(Verify(task));
            else
                ShowRetryFromVersionNum(LanguageIndex.Pick(DownloadFailText, LanguageIndex.Read()));
        });
    }

    private IEnumerator Verify(GetUpdateFilesTask task)
    {
        LoadingStage.UpdateDecompress();
        var verify = new VerifyCompressFilesTask(task.updateFiles);
        yield return verify;
        if (!verify.verify)
        {
            ShowRetryFromVersionNum(VerifyFailed);
            yield break;
        }
        yield return Unpack(task);
    }

    private IEnumerator Unpack(GetUpdateFilesTask task)
    {
        // The archives are in: what they unpack to is known exactly now.
        long unpacked = 0;
        foreach (var entry in task.needUncompressFiles)
            unpacked += Math.Max(0, DiskSpace.UnpackedSize(entry.filePath));
        if (!EnoughRoom(DiskSpace.Needed(0, unpacked)))
            yield break;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        foreach (var entry in task.needUncompressFiles)
            resources?.UnLoad(Path.GetFileNameWithoutExtension(entry.fileName));
        ContentStage stage;
        try
        {
            stage = ContentStage.Begin(Util.DataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LOG.Error("更新异常: cannot make the update's stage: {0}", ex.Message);
            ShowRetryFromVersionNum(DecompressFailed);
            yield break;
        }
        // Unpacked and checked beside the installed content; switched in only when all of it is there.
        var decompress = new DecompressTask(task.needUncompressFiles) { Stage = stage };
        yield return decompress;
        if (decompress.error is not null)
        {
            stage.Discard();
            ShowRetryFromVersionNum(DecompressFailed);
            yield break;
        }
        if (!UpdateManager.Instance.Complete(0, stage))
        {
            ShowRetryFromVersionNum(DecompressFailed);
            yield break;
        }
        InstalledContent.UseInstalled();
        LoadingStage.CloseProgress();
        Util.GameDot(2);
        OnTaskCompelete(true, true);
    }

    /// <summary>Whether the data folder's volume has <paramref name="need"/> bytes free; when not, says how much is needed and offers a retry.</summary>
    private bool EnoughRoom(long need)
    {
        var free = DiskSpace.FreeBytes(Util.DataPath);
        if (free >= need)
            return true;
        LOG.Error("not enough space for the update: {0} bytes needed, {1} free on the data folder's volume", need, free);
        ShowRetryFromVersionNum(string.Format(LanguageIndex.Pick(UpdateTexts.DiskSpace, LanguageIndex.Read()), Util.ToByteUnitFormat(need)));
        return false;
    }

    private void ShowRetryFromVersionNum(string text)
    {
        Abonormal.Reset();
        ShowOrGiveUp(text, () =>
        {
            Util.GameDot(3);
            CheckHotRes();
        }, Quit, false);
    }

    // ---- the whole-app package ----

    /// <summary>Downloads the whole-app package from <paramref name="apkurl"/> (already deciphered) into the data folder and hands it to the installer.</summary>
    public static void DownloadApk(string apkurl)
    {
        LoadingStage.DisplayLoading();
        var path = PlatformFacts.Current.PersistentDataPath + AppConst.ApkName;
        FileStream? file = null;
        var failed = false;

        void Fail(HttpClientRequest? request, string why)
        {
            if (failed)
                return;
            failed = true;
            request?.Abort();
            file?.Dispose();
            file = null;
            EngineLog.Error("DownloadApk " + apkurl + ": " + why);
            Abonormal.Reset();
            ShowApkDialog(ApkDownloadFailed, () => DownloadApk(apkurl), Quit, false);
        }

        try
        {
            if (File.Exists(path))
                File.Delete(path);
            var request = new HttpClientRequest(apkurl, HttpMethod.Get, (req, resp) =>
            {
                if (failed)
                    return;
                if (req.IsFailed)
                {
                    Fail(req, req.State + (req.Exception is { } ex ? " " + ex.Message : ""));
                    return;
                }
                if (resp is not null && !resp.IsSuccess)
                {
                    Fail(req, "status " + resp.StatusCode);
                    return;
                }
                try
                {
                    if (req.GetStreamedFragments() is { } fragments)
                    {
                        file ??= new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                        foreach (var fragment in fragments)
                            file.Write(fragment);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Fail(req, ex.Message);
                    return;
                }
                var received = req.Downloaded;
                var total = Math.Max(req.DownloadLength, 0);
                var percent = total > 0 ? Math.Clamp((float)received / total, 0f, 1f) : 0f;
                var description = string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M", Util.ToByteUnitFormat(received), Util.ToByteUnitFormat(total));
                LoadingStage.UpdateProgress(percent, description);
                UpdateManager.Instance.percent = percent;
                UpdateManager.Instance.description = description;
                if (req.State != HttpRequestState.Finished)
                    return;
                try
                {
                    file ??= new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                    file.Dispose();
                    file = null;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Fail(req, ex.Message);
                    return;
                }
                LoadingStage.UpdateInstall();
                NativeBridge.Install(path);
            })
            {
                UseStreaming = true,
                StreamFragmentSize = ApkFragmentSize,
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            };
            request.SetHeader("Cache-Control", "no-cache");
            request.Send(Runtime.CurrentOrNull);
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException or IOException or UnauthorizedAccessException)
        {
            Fail(null, ex.Message);
        }
    }

    // ---- completion and helpers ----

    /// <summary>Closes the loading screen and reports the outcome, once per check.</summary>
    public void OnTaskCompelete(bool isHotres, bool isSucces)
    {
        if (m_completed)
            return;
        m_completed = true;
        LoadingStage.CloseProgress();
        try
        {
            OnComplete?.Invoke(isHotres, isSucces);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        try
        {
            OnCompleteCB?.Invoke(isHotres, isSucces);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Shows a dialog; when none can be shown the check ends as failed rather than wait for ever.</summary>
    private void ShowOrGiveUp(string text, Action confirm, Action cancel, bool stay)
    {
        if (Abonormal.TryShow(text, confirm, cancel, stay))
            return;
        EngineLog.Error("CheckGameVersion: no dialog for \"" + text + "\"; the check ends as failed");
        LoadingStage.CloseProgress();
        OnTaskCompelete(false, false);
    }

    private static void ShowApkDialog(string text, Action confirm, Action cancel, bool stay)
    {
        if (!Abonormal.TryShow(text, confirm, cancel, stay))
            EngineLog.Error("DownloadApk: no dialog for \"" + text + "\"");
    }

    private static void Quit()
    {
        EngineLog.Info("CheckGameVersion: quitting");
        Util.ApplicationQuit();
    }

    private static void Invoke(Action? action, string name)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Error("CheckGameVersion " + name + ": " + ex.Message);
        }
    }

    private static void RunRoutine(IEnumerator routine) => Runtime.Current.StartRoutine(AppMain.Instance, routine);

    /// <summary>The platform name the update server knows the scripting runtime's folders by.</summary>
    internal static string PlatformFolderName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.LinuxPlayer => "Linux",
        _ => platform.ToString(),
    };

    private static int ReadInt(STJ.JsonElement e) => e.ValueKind switch
    {
        STJ.JsonValueKind.Number => e.GetInt32(),
        STJ.JsonValueKind.String => int.Parse(e.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => throw new FormatException("error_code is not an integer"),
    };

    /// <summary>A member as text (strings as they are, numbers and booleans as written); none when missing or null.</summary>
    private static string? Text(STJ.JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v))
            return null;
        return v.ValueKind switch
        {
            STJ.JsonValueKind.String => v.GetString(),
            STJ.JsonValueKind.Null => null,
            STJ.JsonValueKind.Number or STJ.JsonValueKind.True or STJ.JsonValueKind.False => v.GetRawText(),
            _ => throw new FormatException(key + " is not a text"),
        };
    }
}
