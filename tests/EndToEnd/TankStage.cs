using System.Numerics;
using Pesk.Content.Publish;
using Pesk.DevServer;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Testing.Net;

namespace Pesk.EndToEnd;

/// <summary>
/// The sample game in this process: the content built into a temporary package and published
/// (with its optional module) to a development server on a free port, which the start-up asks
/// as the shipped configuration does; the shipped first scene on a headless runtime with a
/// manual clock, and the pointer driven by the test. Host classes keep process-wide state, so
/// one stage runs per test process.
/// </summary>
public sealed class TankStage : IDisposable
{
    public const double Frame = 1.0 / 30;

    private readonly TempFolders _folders = new();

    public TankStage() : this(null)
    {
    }

    /// <summary>A stage on <paramref name="backend"/> (a window, say), or on a headless backend.</summary>
    internal TankStage(IBackend? backend)
    {
        GamePort = TestPorts.Unused();
        _folders.PackSampleGame();
        var release = Path.Combine(_folders.Root, "release");
        Publisher.Publish(new PublishOptions(_folders.Package, release));
        // Slow enough to see the module's progress, quick enough for the start-up's small files.
        Server = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0, ReleaseDir = release, ThrottleKBps = 512, Quiet = true }, _ => { });
        Server.StartAsync().GetAwaiter().GetResult();
        _folders.EditConfig(config =>
        {
            config["UpdateUrl"] = Server.HttpBaseUrl + DevServerHost.UpdatePath;
            config["CheckStopServerUrl"] = Server.HttpBaseUrl + DevServerHost.UpdatePath;
            config["GamePort"] = GamePort.ToString();
        });

        PlatformFacts.Current = new PlatformFacts
        {
            Platform = RuntimePlatform.LinuxPlayer,
            DataPath = Path.GetDirectoryName(_folders.Package)!,
            StreamingAssetsPath = _folders.Package,
            PersistentDataPath = _folders.Data,
            DeviceModel = "Test Device Model",
            DeviceUniqueIdentifier = "test-device",
        };
        Directory.CreateDirectory(_folders.Data);
        var builtin = Path.Combine(PeskProcess.RepoRoot, "src", "Desktop", "builtin");
        Backend = backend ?? new HeadlessBackend();
        Runtime = new Runtime(Backend) { Builtin = new BuiltinResources(builtin) };
        Runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        var scene = Path.Combine(builtin, "Scenes", "Main.json");
        SceneData.Parse(File.ReadAllText(scene), scene).Load(Runtime);
        if (!TickUntil(() => Log().Contains("Hall: shown"), 20))
            throw new InvalidOperationException("the hall did not show:\n" + Log());
    }

    /// <summary>The update, stop-server and hot-resource server the start-up asks.</summary>
    public DevServerHost Server { get; }

    /// <summary>Where the data folder of the update mode is.</summary>
    public string DataFolder => Path.Combine(_folders.Data, "StreamingAssets");

    /// <summary>The game server port of the configuration; nothing listens there unless a test starts a server.</summary>
    public int GamePort { get; }

    public IBackend Backend { get; }

    public Runtime Runtime { get; }

    public string Log() => _folders.ReadLog();

    public int Count(string part) => Log().Split('\n').Count(l => l.Contains(part));

    /// <summary>The number of log lines so far, to read only what comes after with <see cref="LinesSince"/>.</summary>
    public int Mark() => Log().Split('\n').Length - 1;

    public List<string> LinesSince(int mark, string part) => Log().Split('\n').Skip(mark).Where(l => l.Contains(part)).ToList();

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Backend is HeadlessBackend headless)
                headless.Advance(Frame);
            else
                Thread.Sleep(TimeSpan.FromSeconds(Frame)); // a window's clock is the real one
            Runtime.Tick(Frame);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; false when the budget of game seconds runs
    /// out. Game time runs far ahead of the clock here; a wait on the game server is
    /// <paramref name="paced"/>, one real frame a frame, so that a slow loopback on a loaded machine
    /// does not look to the game like a silent server.
    /// </summary>
    public bool TickUntil(Func<bool> done, double seconds, bool paced = false)
    {
        var frames = (int)(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (done())
                return true;
            Tick();
            // Socket completions arrive on worker threads.
            Thread.Sleep(paced ? TimeSpan.FromSeconds(Frame) : TimeSpan.FromMilliseconds(1));
        }
        return done();
    }

    public void ClickAt(Vector2 screen)
    {
        Runtime.Input.MovePointer(screen);
        Tick();
        Runtime.Input.PressPointer();
        Tick();
        Runtime.Input.ReleasePointer();
        Tick();
    }

    public void ClickUi(string path)
    {
        var target = Runtime.Find(path) ?? throw new InvalidOperationException("no object " + path);
        var corners = ((RectTransform)target.Transform).GetWorldCorners();
        ClickAt(RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2));
    }

    public SceneObject? World => Runtime.Find("TankWorld");

    public Camera TankCamera => Runtime.Find("TankWorld/Camera")!.GetComponent<Camera>()!;

    /// <summary>The live fish of the tank, by object name.</summary>
    public List<SceneObject> Fish()
    {
        var root = Runtime.Find("TankWorld/Fish");
        return root is null ? [] : root.Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive).ToList();
    }

    /// <summary>The number the coin counter's digit sprites show.</summary>
    public int Counter()
    {
        var digits = Runtime.Find("TankWorld/Counter/Digits") ?? throw new InvalidOperationException("no counter");
        var text = "";
        foreach (var d in digits.Transform.Children)
        {
            if (!d.SceneObject.ActiveSelf)
                continue;
            var name = d.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name;
            Assert.StartsWith("digits_", name);
            text += name["digits_".Length..];
        }
        return int.Parse(text);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Bundle.UnloadAll(true);
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folders.Dispose();
    }
}
