namespace Pesk.Host.App;

/// <summary>
/// What the command line asks of the host beyond config.txt. Applied after config.txt and the
/// developer override have been read, so they win over both.
/// </summary>
public static class LaunchSettings
{
    /// <summary>
    /// Scripts are read as loose files from this folder only (whatever config.txt says of bundle
    /// mode), so stale copies in the data folder or the script bundles never shadow them.
    /// </summary>
    public static string? ScriptFolder { get; set; }

    /// <summary>No start-up requests: no stop-server notice, no version check, no events before login.</summary>
    public static bool Offline { get; set; }

    /// <summary>Running a content folder as it stands: resources from bundles, logged errors on the assert overlay, a reload key on the error screen.</summary>
    public static bool DevMode { get; set; }

    /// <summary>Applies the settings to <see cref="AppConst"/>.</summary>
    public static void Apply()
    {
        if (ScriptFolder is not null)
            AppConst.LuaBundleMode = false;
        if (Offline)
        {
            AppConst.UpdateCheck = false;
            AppConst.isGameDotEnable = false;
        }
        if (DevMode)
        {
            AppConst.UpdateMode = true;
            AppConst.showAssertDialog = true;
        }
    }

    /// <summary>Back to a plain launch (tests).</summary>
    public static void Reset()
    {
        ScriptFolder = null;
        Offline = false;
        DevMode = false;
    }
}
