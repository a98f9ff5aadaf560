using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.Storage;
using Pesk.Engine.Templates;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Testing;

namespace Pesk.Host.Tests.Support;

/// <summary>
/// A fresh host for one test: temporary package and data folders, default configuration,
/// no log hook, a headless runtime with the host's components registered.
/// </summary>
public sealed class HostSandbox : IDisposable
{
    private readonly PlatformFacts _previousFacts = PlatformFacts.Current;
    private readonly TempFolder _folder = new("pesk-test-");

    public HostSandbox(RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Package = _folder.Combine("app", "StreamingAssets");
        Data = _folder.Combine("data");
        Builtin = _folder.Combine("builtin");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Builtin, "Prefabs"));
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = platform,
            DataPath = _folder.Combine("app"),
            StreamingAssetsPath = Package,
            PersistentDataPath = Data,
            DeviceModel = "Test Device Model",
            DeviceUniqueIdentifier = "test-device",
        };
        ResetStatics();
        CryptoPrefs.Store = new Preferences(Path.Combine(Data, "prefs.json"));
        Backend = new HeadlessBackend();
        Runtime = new Runtime(Backend) { Builtin = new BuiltinResources(Builtin) };
        Runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        File.WriteAllText(Path.Combine(Builtin, "Prefabs", "GameManager.json"), """{ "name": "GameManager", "components": [ { "type": "Main" } ] }""");
        File.WriteAllText(Path.Combine(Builtin, "Prefabs", "EventSystem.json"), """{ "name": "EventSystem" }""");
    }

    public string Root => _folder.Root;

    public string Package { get; }

    public string Data { get; }

    public string Builtin { get; }

    public HeadlessBackend Backend { get; }

    public Runtime Runtime { get; }

    public string LogPath => Path.Combine(Data, "Log", "output_log.txt");

    public string LogText()
    {
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Runs frames of 1/30 s until <paramref name="done"/> holds or the frame budget is spent.</summary>
    public bool TickUntil(Func<bool> done, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Backend.Advance(1.0 / 30);
            Runtime.Tick(1.0 / 30);
            if (!done())
                Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Runs frames of 1/30 s, a millisecond apart, until <paramref name="done"/> holds or <paramref name="wall"/> of real time has passed.</summary>
    public bool TickWithin(Func<bool> done, TimeSpan wall)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > wall)
                return false;
            Backend.Advance(1.0 / 30);
            Runtime.Tick(1.0 / 30);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Ticks(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Backend.Advance(1.0 / 30);
            Runtime.Tick(1.0 / 30);
        }
    }

    /// <summary>Copies the executable's first scene, its background and the event system into <see cref="Builtin"/>.</summary>
    public void CopyFirstScene()
    {
        Directory.CreateDirectory(Path.Combine(Builtin, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Builtin, "Textures"));
        foreach (var file in new[] { "Scenes/Main.json", "Textures/background.png", "Prefabs/EventSystem.json" })
            File.Copy(Path.Combine(PanelPackage.BuiltinDir, file), Path.Combine(Builtin, file), overwrite: true);
    }

    public static void ResetStatics()
    {
        LOG.UnregLogHander();
        LogToFile.Reset();
        AppConst.ResetToDefaults();
        AppMain.ResetInstance();
        AppFacade.Reset();
        WebPost.Reset();
        LaunchSettings.Reset();
        ScriptStatus.Reset();
        ErrorScreen.Hide();
        AssertDialog.Clear();
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        ResetStatics();
        PlatformFacts.Current = _previousFacts;
        _folder.Dispose();
    }
}
