using Pesk.Engine;

namespace Pesk.Host;

/// <summary>
/// The native layer of the desktop build. There is no SDK behind it: device facts come from the
/// engine, the channel code from the setting PESK_CHANNEL_CODE, and every other method answers
/// "" after a log line.
/// </summary>
public sealed class DesktopNativeLayer : INativeLayer
{
    private readonly Func<string, string?> _settings;

    public DesktopNativeLayer(Func<string, string?>? settings = null) => _settings = settings ?? Environment.GetEnvironmentVariable;

    /// <summary>Methods called, in order (for diagnostics and tests).</summary>
    public List<string> Calls { get; } = new();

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
                return System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            case "getCountry":
                var region = System.Globalization.CultureInfo.CurrentCulture.Name.Split('-');
                return region.Length > 1 ? region[^1] : "";
            case "GetInstallSource":
                return "desktop";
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
}
