using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;

namespace Pesk.Host.Platform;

/// <summary>
/// The native layer of the desktop build. There is no SDK behind it: device facts come from the
/// engine, the channel code from the setting PESK_CHANNEL_CODE, the clipboard is kept in this
/// process, and every other method answers "" after a log line. A method whose answer would come
/// back as a callback (login, payment, sharing, the status bar) is answered in the next frame
/// through that callback: the status bar height is "0", the others get <see cref="Unavailable"/>.
/// </summary>
public sealed class DesktopNativeLayer : INativeLayer
{
    private readonly Func<string, string?> _settings;

    public DesktopNativeLayer(Func<string, string?>? settings = null) => _settings = settings ?? Environment.GetEnvironmentVariable;

    /// <summary>The answer of a call that the desktop cannot serve; the method's name fills {0}.</summary>
    public const string UnavailableFormat = "{{\"code\":-1,\"msg\":\"no SDK on the desktop for {0}\"}}";

    /// <summary>Methods called, in order (for diagnostics and tests).</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The text last copied with "CopyTextToClipboard".</summary>
    public string ClipboardText { get; private set; } = "";

    public static string Unavailable(string method) => string.Format(CultureInfo.InvariantCulture, UnavailableFormat, method);

    public string? Call(string method, params string[] args)
    {
        Calls.Add(method);
        var facts = PlatformFacts.Current;
        switch (method)
        {
            case "GetChannelCode":
                return _settings("PESK_CHANNEL_CODE") ?? "";
            case "GetAndroidId":
                return facts.DeviceUniqueIdentifier;
            case "getLanguage":
                return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            case "getCountry":
                var region = CultureInfo.CurrentCulture.Name.Split('-');
                return region.Length > 1 ? region[^1] : "";
            case "GetInstallSource":
                return "desktop";
            case "CopyTextToClipboard":
                ClipboardText = args.Length > 0 ? args[0] : "";
                return "";
            case "InstallAPK":
                EngineLog.Info("desktop native layer: no package installer; the package stays at " + (args.Length > 0 ? args[0] : ""));
                return "";
            case "UpdateGooglePlay":
                EngineLog.Info("desktop native layer: no app store to open");
                return "";
            default:
                EngineLog.Info($"desktop native layer: no SDK method {method}");
                return "";
        }
    }

    public void Send(string method, string replyTo, params string[] args)
    {
        Calls.Add(method);
        var answer = method == "getOppoStatusBar" ? "0" : Unavailable(method);
        if (answer != "0")
            EngineLog.Info($"desktop native layer: no SDK method {method}; answering {replyTo}");
        if (Runtime.CurrentOrNull is { } runtime)
            runtime.Post(() => NativeBridge.Receive(replyTo, answer));
        else
            NativeBridge.Receive(replyTo, answer);
    }
}
