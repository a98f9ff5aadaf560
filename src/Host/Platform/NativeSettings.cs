namespace Pesk.Host.Platform;

/// <summary>
/// The build settings of the native bridge, read from the environment: PESK_WECHAT_APPID,
/// PESK_WECHAT_SECRET, PESK_QQ_APPID, PESK_QQ_APPKEY, PESK_QQ_REDIRECT, PESK_WECHAT_API and
/// PESK_QQ_API (the two provider hosts, scheme included). Unset values are empty, except the hosts.
/// </summary>
public sealed class NativeSettings
{
    public const string DefaultWechatApiHost = "https://api.weixin.qq.com";
    public const string DefaultQQApiHost = "https://graph.qq.com";

    public string WechatAppId { get; init; } = "";

    public string WechatAppSecret { get; init; } = "";

    public string QQAppId { get; init; } = "";

    public string QQAppKey { get; init; } = "";

    /// <summary>The game web server's QQ callback address.</summary>
    public string QQRedirect { get; init; } = "";

    public string WechatApiHost { get; init; } = DefaultWechatApiHost;

    public string QQApiHost { get; init; } = DefaultQQApiHost;

    public static NativeSettings FromEnvironment() => From(Environment.GetEnvironmentVariable);

    public static NativeSettings From(Func<string, string?> read)
    {
        string Get(string key, string fallback = "") => read(key) is { Length: > 0 } v ? v : fallback;
        return new NativeSettings
        {
            WechatAppId = Get("PESK_WECHAT_APPID"),
            WechatAppSecret = Get("PESK_WECHAT_SECRET"),
            QQAppId = Get("PESK_QQ_APPID"),
            QQAppKey = Get("PESK_QQ_APPKEY"),
            QQRedirect = Get("PESK_QQ_REDIRECT"),
            WechatApiHost = Get("PESK_WECHAT_API", DefaultWechatApiHost),
            QQApiHost = Get("PESK_QQ_API", DefaultQQApiHost),
        };
    }

    /// <summary>Names the hosts only: the secret and the key never reach a log.</summary>
    public override string ToString() => $"NativeSettings(wechat {WechatApiHost}, qq {QQApiHost})";
}
