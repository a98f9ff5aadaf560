// Host/Platform: the native bridge and the desktop native layer, ciphers (DES, AES, RSA),
// CryptoPrefs, WebPost. Uses the engine (Http, Web, Storage, Platform), Pesk.Lua and the Host
// folders App, Json, Scripting, Update and Diagnostics.

using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Web;
using Pesk.Host.Diagnostics;
using Pesk.Host.Json;
using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Host.Platform;

/// <summary>
/// The one component through which the host and the scripts reach the native SDK layer.
/// Calls go to <see cref="Layer"/>; the layer's answers come back through <see cref="Receive"/>
/// by callback name and are forwarded to the scripts' BridgeSDK and AdManager functions.
/// </summary>
public sealed partial class NativeBridge : Behaviour
{
    public enum WebLoginType
    {
        QQ = 0,
        Wechat = 1,
    }

    private const string WechatTokenPath = "/sns/oauth2/access_token?appid={0}&secret={1}&code={2}&grant_type=authorization_code";
    private const string WechatInfoPath = "/sns/userinfo?access_token={0}&openid={1}";
    private const string QQTokenPath = "/oauth2.0/token?grant_type=authorization_code&client_id={0}&client_secret={1}&code={2}&redirect_uri={3}";
    private const string QQUnionIdPath = "/oauth2.0/me?access_token={0}&unionid=1";

    private static NativeBridge? s_instance;
    private static NativeSettings s_settings = NativeSettings.FromEnvironment();

    /// <summary>The native layer of this platform; the desktop layer unless set.</summary>
    public static INativeLayer Layer { get; set; } = new DesktopNativeLayer();

    /// <summary>The first bridge created (a destroyed one gives way to the next).</summary>
    public static NativeBridge? Instance => s_instance is { IsAlive: true } ? s_instance : null;

    public static string UrlWechatGetToken = "";
    public static string UrlWechatGetInfo = "";
    public static string UrlQQRedirect = "";
    public static string UrlQQGetToken = "";
    public static string UrlQQGetUnionId = "";

    public string WechatAPPID = "";
    public string WechatAPPSecret = "";
    public string QQAPPID = "";
    public string QQAPPKey = "";

    public WebLoginType currType = WebLoginType.Wechat;

    public readonly JsonObject loginJson = new();

    static NativeBridge() => ApplySettings(s_settings);

    /// <summary>The app ids, secrets and provider hosts; setting it rebuilds the request templates.</summary>
    public static NativeSettings Settings
    {
        get => s_settings;
        set => ApplySettings(value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static void ApplySettings(NativeSettings settings)
    {
        s_settings = settings;
        var wechat = UsableHost(settings.WechatApiHost);
        var qq = UsableHost(settings.QQApiHost);
        UrlWechatGetToken = wechat is null ? "" : wechat + WechatTokenPath;
        UrlWechatGetInfo = wechat is null ? "" : wechat + WechatInfoPath;
        UrlQQGetToken = qq is null ? "" : qq + QQTokenPath;
        UrlQQGetUnionId = qq is null ? "" : qq + QQUnionIdPath;
        UrlQQRedirect = settings.QQRedirect;
    }

    /// <summary>The host without a trailing slash when it is https (or http on this machine, for local servers); else none.</summary>
    private static string? UsableHost(string host)
    {
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return host.TrimEnd('/');
        EngineLog.Error("NativeBridge: web login host must be an https address: " + host);
        return null;
    }

    protected override void Awake()
    {
        if (Instance is null)
            s_instance = this;
        var settings = s_settings;
        WechatAPPID = settings.WechatAppId;
        WechatAPPSecret = settings.WechatAppSecret;
        QQAPPID = settings.QQAppId;
        QQAPPKey = settings.QQAppKey;
    }

    // ---- calls into the native layer ----

    public string? GetDeviceId() => Layer.Call("GetAndroidId");

    public string? GetIMEI(int slotId) => Layer.Call("getIMEI", slotId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string? GetMEID() => Layer.Call("getMEID");

    public string? GetInstallSource() => Layer.Call("GetInstallSource");

    public string? GetLanguage() => Layer.Call("getLanguage");

    public string? GetCountry() => Layer.Call("getCountry");

    public void FaceBookLogin()
    {
        EngineLog.Info("FaceBookLogin");
        Layer.Send("FaceBookLogin", nameof(OnLoginCallback));
    }

    /// <summary>Starts the platform login; <paramref name="call"/> is only logged.</summary>
    public void Login(string call)
    {
        EngineLog.Info("call " + call);
        Layer.Send("CommonLogin", nameof(OnLoginCallback));
    }

    public void ShowGoogleAd(string type, string adtype)
    {
        EngineLog.Info("adtype " + adtype);
        Layer.Call("showInterstitial", type ?? "", adtype ?? "");
    }

    public void AdClose(string adtype)
    {
        EngineLog.Info("AdClose ");
        Layer.Call("ShowAdToClose", adtype ?? "");
    }

    public void GetOppoStatusBarHeight()
    {
        EngineLog.Info("GetOppoStatusBarHeight===>>>> ");
        Layer.Send("getOppoStatusBar", nameof(OnStatusBarBack));
    }

    public void Logout()
    {
        EngineLog.Info("logout");
        Layer.Call("Logout");
    }

    public void Customer()
    {
        EngineLog.Info("Customer");
        Layer.Call("OnCustomer");
    }

    public void BindPhone()
    {
        EngineLog.Info("BindPhone");
        Layer.Call("bindPhone");
    }

    /// <summary>Calls the payment method named <paramref name="call"/> with the order text.</summary>
    public void Pay(string call, string order)
    {
        EngineLog.Info("order " + call + order);
        Layer.Send(call, nameof(OnPayCallBack), order ?? "");
    }

    /// <summary>Calls the sharing method named <paramref name="call"/> with its parameter text.</summary>
    public void Share(string call, string para)
    {
        EngineLog.Info("share " + call + para);
        Layer.Send(call, nameof(OnShareCallBack), para ?? "");
    }

    /// <summary>Hands a downloaded app package to the platform installer.</summary>
    public void InstallAPK(string apkPath) => Install(apkPath);

    /// <summary>Opens the app's store page.</summary>
    public void OpenGooglePlay() => OpenStore();

    /// <summary><see cref="InstallAPK"/> without a bridge component (the update flow runs before one exists).</summary>
    internal static void Install(string apkPath)
    {
        EngineLog.Info("install apk " + apkPath);
        Layer.Call("InstallAPK", apkPath ?? "");
    }

    /// <summary><see cref="OpenGooglePlay"/> without a bridge component.</summary>
    internal static void OpenStore() => Layer.Call("UpdateGooglePlay");

    public void UploadUserInfo(string userInfo)
    {
        EngineLog.Info("upload user info " + userInfo);
        Layer.Call("UploadUserInfo", userInfo ?? "");
    }

    /// <summary>Calls a native method without arguments; its answer, or none.</summary>
    public static string? NativeCallNoArgs(string methed)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed);
    }

    public static string? NativeCallArgs1(string methed, string arg1)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed, arg1 ?? "");
    }

    public static string? NativeCallArgs2(string methed, string arg1, string arg2)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed, arg1 ?? "", arg2 ?? "");
    }

    public void CopyTextToClipboard(string content) => Layer.Call("CopyTextToClipboard", content ?? "");

    public void ServerNotitfPayBackUrl(string url) => Layer.Call("PayBackUrl", url ?? "");

    /// <summary>Asks the platform to add a saved image to the gallery.</summary>
    public void UpdatePhoto(string fileName) => Layer.Call("scanFile", fileName ?? "");

    public void PlayGameLogOut() => EngineLog.Info("PlayGameLogOut Google Play Game LogOut!!!");

    public void InitSDK()
    {
    }

    /// <summary>Downloads <paramref name="url"/> into the file <paramref name="path"/> (blocking); true when it ran to its end.</summary>
    public bool TestDownHttp(string url, string path) => new HttpDldFile().Download(url, path);

    // ---- calls from the native layer ----

    /// <summary>
    /// Delivers a native answer to the bridge by its callback name (the way the native layer
    /// addresses the bridge object); false, with a log line, when there is no bridge or no such callback.
    /// </summary>
    public static bool Receive(string callback, params string[] args)
    {
        var bridge = Instance;
        if (bridge is null)
        {
            EngineLog.Warning("NativeBridge: no bridge for the native answer " + callback);
            return false;
        }
        string Arg(int i) => i < args.Length ? args[i] ?? "" : "";
        switch (callback)
        {
            case nameof(OnLoginCallback): bridge.OnLoginCallback(Arg(0)); return true;
            case nameof(OnPayCallBack): bridge.OnPayCallBack(Arg(0)); return true;
            case nameof(OnShareCallBack): bridge.OnShareCallBack(Arg(0)); return true;
            case nameof(OnPayCallBackNotifyServer): bridge.OnPayCallBackNotifyServer(Arg(0)); return true;
            case nameof(OnStatusBarBack): bridge.OnStatusBarBack(Arg(0)); return true;
            case nameof(Authentication): bridge.Authentication(Arg(0)); return true;
            case nameof(TipPlayToLoginGGL): bridge.TipPlayToLoginGGL(Arg(0)); return true;
            case nameof(SDkPushAd): bridge.SDkPushAd(Arg(0)); return true;
            case nameof(SDKCallBack): bridge.SDKCallBack(Arg(0), Arg(1)); return true;
            case nameof(SDKCallBackToMethod): bridge.SDKCallBackToMethod(Arg(0), Arg(1), Arg(2)); return true;
            case nameof(OnExitCallBack): bridge.OnExitCallBack(Arg(0)); return true;
            default:
                EngineLog.Warning("NativeBridge: unknown native callback " + callback);
                return false;
        }
    }

    public void OnLoginCallback(string result) => Util.CallMethod("BridgeSDK", "LoginCallback", result);

    public void OnPayCallBack(string result) => Util.CallMethod("BridgeSDK", "PayCallback", result);

    public void OnShareCallBack(string result) => Util.CallMethod("BridgeSDK", "ShareCallback", result);

    public void OnPayCallBackNotifyServer(string result) => Util.CallMethod("BridgeSDK", "PayCallbackNotitfServer", result);

    public void OnStatusBarBack(string result) => Util.CallMethod("BridgeSDK", "StatusBarBack", result);

    public void Authentication(string result) => Util.CallMethod("BridgeSDK", "Authentication", result);

    public void TipPlayToLoginGGL(string result)
    {
        LOG.Log("Google  BridgeSDK TipPlayToLoginGGL///////");
        Util.CallMethod("BridgeSDK", "TipPlayToLoginGGL", result);
    }

    public void SDkPushAd(string result)
    {
        LOG.Log("Google  ADmob ///////");
        Util.CallMethod("AdManager", "PushManager", result);
    }

    public void SDKCallBack(string func, string result1)
    {
        LOG.Log("SDKCallBack ///////");
        Util.CallMethod("BridgeSDK", func, result1);
    }

    public void SDKCallBackToMethod(string method, string func, string result1)
    {
        LOG.Log("SDKCallBack ///////");
        Util.CallMethod(method, func, result1);
    }

    public void OnExitCallBack(string result) => Util.ApplicationQuit();

    // ---- addresses ----

    /// <summary>The device's IPv4 addresses other than loopback, in the order DNS gives them; <paramref name="defHostName"/> alone when resolution fails.</summary>
    public static string[] GetIpList(string? defHostName)
    {
        try
        {
            var name = string.IsNullOrEmpty(defHostName) ? Dns.GetHostName() : defHostName;
            return Dns.GetHostAddresses(name)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                .Select(a => a.ToString())
                .ToArray();
        }
        catch (Exception)
        {
            return [defHostName ?? ""];
        }
    }

    // ---- web login ----

    /// <summary>Exchanges a WeChat or QQ authorization code for tokens; on success the scripts' BridgeSDK.LoginCallback gets the login JSON.</summary>
    public void GetAccessToken(string code)
    {
        // The first scene is "Main" on the desktop; the login runs there whatever the case of its name.
        if (!string.Equals(Runtime.ActiveSceneName, "main", StringComparison.OrdinalIgnoreCase))
        {
            EngineLog.Warning("GetAccessToken: ignored in the scene " + Runtime.ActiveSceneName + "; the web login runs in the main scene only");
            return;
        }
        string url;
        switch (currType)
        {
            case WebLoginType.Wechat:
                url = Fill(UrlWechatGetToken, WechatAPPID, WechatAPPSecret, code);
                break;
            case WebLoginType.QQ:
                url = Fill(UrlQQGetToken, QQAPPID, QQAPPKey, code, UrlQQRedirect);
                break;
            default:
                return;
        }
        if (url.Length == 0)
            return;
        StartRoutine(IEGetToken(url, currType));
    }

    private IEnumerator IEGetToken(string url, WebLoginType type)
    {
        EngineLog.Info("IEGetToken url:" + Redact(url));
        var text = "";
        using (var fetch = new WebFetch(url))
        {
            yield return fetch;
            if (!Succeeded(fetch, "IEGetToken"))
                yield break;
            text = fetch.Text;
        }
        EngineLog.Info("IEGetToken url:" + Redact(text));
        string next;
        if (type == WebLoginType.QQ)
        {
            var pieces = text.Split('=', '&');
            if (pieces.Length < 2 || pieces[1].Length == 0)
                yield break;
            var token = pieces[1];
            loginJson.Add("access_token", token);
            loginJson.Add("platform", "qq");
            next = Fill(UrlQQGetUnionId, token);
        }
        else
        {
            if (ParseObject(text, "IEGetToken") is not { } reply || TextOf(reply, "access_token") is not { } token)
                yield break;
            loginJson.Add("access_token", token);
            loginJson.Add("platform", "weixin");
            next = Fill(UrlWechatGetInfo, token, TextOf(reply, "openid") ?? "");
        }
        yield return IEGetUnionId(next, type);
    }

    private IEnumerator IEGetUnionId(string url, WebLoginType type)
    {
        EngineLog.Info("IEGetUnionId url:" + Redact(url));
        var text = "";
        using (var fetch = new WebFetch(url))
        {
            yield return fetch;
            if (!Succeeded(fetch, "IEGetUnionId"))
                yield break;
            text = fetch.Text;
        }
        EngineLog.Info("IEGetUnionId url:" + Redact(text));
        if (type == WebLoginType.QQ)
        {
            var pieces = text.Split('(', ')');
            if (pieces.Length < 2)
                yield break;
            text = pieces[1];
        }
        if (ParseObject(text.Trim(), "IEGetUnionId") is not { } reply || TextOf(reply, "unionid") is not { } unionid)
            yield break;
        loginJson.Add("unionid", unionid);
        if (TextOf(reply, "openid") is not { } openid)
            yield break;
        loginJson.Add("openid", openid);
        OnLoginCallback(JsonWriter.Write(loginJson));
    }

    private static bool Succeeded(WebFetch fetch, string label)
    {
        if (fetch.Error is null && fetch.ResponseCode is >= 200 and < 300)
            return true;
        EngineLog.Warning(label + " fail:" + (fetch.Error ?? "HTTP " + fetch.ResponseCode));
        return false;
    }

    private static JsonObject? ParseObject(string text, string label)
    {
        if (JsonDocument.TryFromString(text, JsonDocument.JsonEncoding.Default, out var doc, out var error) && doc.Object is { } obj)
            return obj;
        EngineLog.Warning(label + " reply is not a JSON object" + (error is null ? "" : ": " + error));
        return null;
    }

    private static string? TextOf(JsonObject obj, string key)
    {
        if (!obj.TryGetValue(key, out var value))
            return null;
        if (value.IsString)
            return value.ToString();
        if (value.IsNumber)
            return value.ToDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>Fills a request template; each value is escaped so that it stays one query value.</summary>
    private static string Fill(string template, params string?[] values) =>
        template.Length == 0 ? "" : string.Format(template, values.Select(v => (object)Uri.EscapeDataString(v ?? "")).ToArray());

    /// <summary>The text with the values of secrets and tokens masked, for the log.</summary>
    internal static string Redact(string text) => SecretValue().Replace(text, "$1***");

    [GeneratedRegex("((?:access_token|refresh_token|client_secret|secret)\"?\\s*[=:]\\s*\"?)[^&\"\\s,}]*")]
    private static partial Regex SecretValue();
}
