using System.Diagnostics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Hands an http(s) address to the platform's handler; set to watch the hand-over instead (tests).</summary>
    internal static Func<Uri, bool> UrlHandler { get; set; } = LaunchBrowser;

    /// <summary>Opens <paramref name="strUrl"/> with the platform's handler. Only absolute http and https addresses are opened; anything else is logged and refused.</summary>
    public static bool OpenUrl(string strUrl)
    {
        if (!Uri.TryCreate(strUrl?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("OpenUrl: not an http or https address: " + strUrl);
            return false;
        }
        try
        {
            return UrlHandler(uri);
        }
        catch (Exception ex)
        {
            EngineLog.Error("OpenUrl " + uri + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Quits the application at the end of the frame.</summary>
    public static void ApplicationQuit() => Runtime.CurrentOrNull?.Quit();

    private static bool LaunchBrowser(Uri uri)
    {
        // The address goes to the handler as one argument, never through a shell.
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var process = Process.Start(start);
        return process is not null;
    }
}
