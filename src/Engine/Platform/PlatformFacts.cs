// Engine/Platform: the platform and device facts and the folders the host branches on, in one
// settable place. Uses the engine's Net (reachability) only.

using Pesk.Engine.Net;

namespace Pesk.Engine.Platform;

/// <summary>
/// Facts about the device and its folders that the host branches on. One settable place, so
/// that tests and the command line can play any platform.
/// </summary>
public sealed class PlatformFacts
{
    private static PlatformFacts s_current = Detect();

    /// <summary>The facts in force for this process.</summary>
    public static PlatformFacts Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The folder that holds the app's data files; the package data folder lies inside it.</summary>
    public string DataPath { get; init; } = "";

    /// <summary>The read-only package data folder.</summary>
    public string StreamingAssetsPath { get; init; } = "";

    /// <summary>The writable data folder.</summary>
    public string PersistentDataPath { get; init; } = "";

    /// <summary>A folder for temporary files.</summary>
    public string TemporaryCachePath { get; init; } = Path.GetTempPath();

    public string DeviceModel { get; init; } = "";

    public string DeviceName { get; init; } = Environment.MachineName;

    public string DeviceUniqueIdentifier { get; init; } = "";

    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public bool SupportsAstc { get; init; }

    /// <summary>A fixed network reachability (tests, platforms that report it); none: read the interfaces (<see cref="Network"/>).</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Dots per inch of the screen; a desktop that cannot tell reports the nominal 96.</summary>
    public float ScreenDpi { get; init; } = 96f;

    /// <summary>Memory of the machine in megabytes, as far as the process can see.</summary>
    public int SystemMemorySize { get; init; } = DetectMemoryMegabytes();

    public int ProcessorCount { get; init; } = Environment.ProcessorCount;

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public DeviceType DeviceType => IsMobile ? DeviceType.Handheld
        : Platform is RuntimePlatform.Other ? DeviceType.Unknown
        : DeviceType.Desktop;

    /// <summary>Facts of the machine the process runs on, with folders beside the executable.</summary>
    public static PlatformFacts Detect()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        var platform = System.OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return new PlatformFacts
        {
            Platform = platform,
            DataPath = baseDir.Replace('\\', '/'),
            StreamingAssetsPath = (baseDir + "/StreamingAssets").Replace('\\', '/'),
            PersistentDataPath = Path.Combine(home, "Pesk").Replace('\\', '/'),
            DeviceModel = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture + " desktop",
            DeviceUniqueIdentifier = MachineId(),
        };
    }

    private static int DetectMemoryMegabytes()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : 0;
    }

    private static string MachineId()
    {
        try
        {
            if (File.Exists("/etc/machine-id"))
                return File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Environment.MachineName;
    }
}
