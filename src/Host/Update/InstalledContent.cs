using Pesk.Engine.Logging;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// Whether the bundles and scripts in the data folder may load. When the installed content is
/// not whole (a damaged file that could not be put right, a list that cannot be read, a data
/// folder that cannot be written) the package's own content runs instead, all of it.
/// </summary>
public static class InstalledContent
{
    private static volatile string? s_packageOnly;

    /// <summary>True while only the package's content loads.</summary>
    public static bool PackageOnly => s_packageOnly is not null;

    /// <summary>Why only the package's content loads; none while the installed content loads.</summary>
    public static string? PackageOnlyReason => s_packageOnly;

    /// <summary>True once this run switched from the package's content back to the installed content.</summary>
    public static bool SourceChanged { get; private set; }

    /// <summary>Loads only the package's content from now on.</summary>
    public static void UsePackageOnly(string reason)
    {
        if (s_packageOnly is null)
            EngineLog.Warning("the package's own content runs: " + reason);
        s_packageOnly = reason;
    }

    /// <summary>The installed content is whole again (an update put it right).</summary>
    public static void UseInstalled()
    {
        if (s_packageOnly is null)
            return;
        EngineLog.Info("the installed content runs again");
        s_packageOnly = null;
        SourceChanged = true;
    }

    /// <summary>The data folder's file of <paramref name="name"/> when the installed content loads and the file exists.</summary>
    public static string? Find(string name)
    {
        if (s_packageOnly is not null)
            return null;
        var path = Util.DataPath + "/" + name;
        return File.Exists(path) ? path : null;
    }

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void Reset()
    {
        s_packageOnly = null;
        SourceChanged = false;
    }
}
