using Pesk.Engine.Platform;

namespace Pesk.Desktop;

/// <summary>Works out the platform facts and folders from the command line.</summary>
internal static class Folders
{
    public static PlatformFacts Facts(Options options)
    {
        var detected = PlatformFacts.Detect();
        var package = PackageFolder(options);
        var dataPath = Path.GetDirectoryName(package.TrimEnd('/', '\\')) ?? package;
        var writable = Path.GetFullPath(options.Data ?? DefaultDataFolder());
        return new PlatformFacts
        {
            Platform = options.Platform ?? detected.Platform,
            DataPath = Slashes(dataPath),
            StreamingAssetsPath = Slashes(package.TrimEnd('/', '\\')),
            PersistentDataPath = Slashes(writable.TrimEnd('/', '\\')),
            TemporaryCachePath = detected.TemporaryCachePath,
            DeviceModel = detected.DeviceModel,
            DeviceName = detected.DeviceName,
            DeviceUniqueIdentifier = detected.DeviceUniqueIdentifier,
            OperatingSystem = detected.OperatingSystem,
            SupportsAstc = false,
        };
    }

    /// <summary>The package data folder: --package, else "StreamingAssets" beside the executable.</summary>
    public static string PackageFolder(Options options) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Package ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")));

    /// <summary>$XDG_DATA_HOME/Pesk, or ~/.local/share/Pesk (the user's application data folder elsewhere).</summary>
    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
            return Path.Combine(xdg, "Pesk");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, "Pesk");
    }

    private static string Slashes(string p) => p.Replace('\\', '/');
}
