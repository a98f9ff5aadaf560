using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Testing.Hosting;

/// <summary>
/// The host set up for an update: a fresh temporary app (package data in app/StreamingAssets, the writable
/// data folder "persist"), default configuration with update mode as asked, no update manager yet, the log
/// off the console. Dispose puts the platform facts, the configuration and the merge size back and deletes the app.
/// </summary>
public sealed class UpdateSandbox : IDisposable
{
    private readonly PlatformFacts _savedFacts = PlatformFacts.Current;
    private readonly int _savedMergeCount = Downloader.MaxMergeCount;
    private readonly bool _savedConsole = EngineLog.ConsoleOutput;

    public UpdateSandbox(string prefix = "pesk-update-", RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool updateMode = true)
    {
        Folder = new TempFolder(prefix);
        Package = Folder.Combine("app", "StreamingAssets");
        Persistent = Folder.Combine("persist");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Persistent);
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = platform,
            DataPath = Folder.Combine("app"),
            StreamingAssetsPath = Package,
            PersistentDataPath = Persistent,
        };
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = updateMode;
        UpdateManager._instance = null;
        EngineLog.ConsoleOutput = false;
    }

    public TempFolder Folder { get; }

    public string Root => Folder.Root;

    public string Package { get; }

    public string Persistent { get; }

    public void Dispose()
    {
        EngineLog.ConsoleOutput = _savedConsole;
        PlatformFacts.Current = _savedFacts;
        Downloader.MaxMergeCount = _savedMergeCount;
        AppConst.ResetToDefaults();
        UpdateManager._instance = null;
        Folder.Dispose();
    }
}
