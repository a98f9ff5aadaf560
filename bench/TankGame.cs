using System.Text.Json.Nodes;
using Pesk.Content.Build;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.Templates;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Bench;

/// <summary>
/// The sample game in this process as it ships: the content built into a temporary package, the
/// first scene on a headless runtime that builds the window's draw list every frame, and the tank
/// entered and crowded through its own scripts. Without a game server the tank plays locally.
/// </summary>
internal sealed class TankGame : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pesk-bench-tank-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformFacts _facts = PlatformFacts.Current;

    /// <param name="frame">Game seconds a tick advances.</param>
    /// <param name="backend">A window, say; none: a headless backend that builds the window's draw list every frame.</param>
    public TankGame(double frame, IBackend? backend = null)
    {
        Frame = frame;
        var package = Path.Combine(_root, "app", "StreamingAssets");
        Directory.CreateDirectory(package);
        ContentBuilder.Build(new BuildOptions(Path.Combine(RepoRoot, "content"), package));
        var configPath = Path.Combine(package, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["UpdateCheck"] = "false";
        config["GamePort"] = "1"; // nothing listens there: the tank plays locally
        File.WriteAllText(configPath, config.ToJsonString());
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = RuntimePlatform.LinuxPlayer,
            DataPath = Path.GetDirectoryName(package)!,
            StreamingAssetsPath = package,
            PersistentDataPath = Path.Combine(_root, "data"),
        };
        Directory.CreateDirectory(PlatformFacts.Current.PersistentDataPath);
        var builtin = Path.Combine(RepoRoot, "src", "Desktop", "builtin");
        Backend = backend ?? new HeadlessBackend { CaptureDrawList = true };
        Runtime = new Runtime(Backend) { Builtin = new BuiltinResources(builtin) };
        Runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        var scene = Path.Combine(builtin, "Scenes", "Main.json");
        SceneData.Parse(File.ReadAllText(scene), scene).Load(Runtime);
        for (var i = 0; i < 1200 && Runtime.Find("HallPanel/StartButton") is null; i++)
        {
            Tick();
            Thread.Sleep(1);
        }
        if (Runtime.Find("HallPanel/StartButton") is null)
            throw new InvalidOperationException("the hall did not show");
    }

    public static string RepoRoot { get; } = FindRoot();

    public double Frame { get; }

    public IBackend Backend { get; }

    public Runtime Runtime { get; }

    public LuaState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;

    /// <summary>The fish the tank's script holds.</summary>
    public int FishCount => Lua.GetGlobal<int>("TankFishCount");

    /// <summary>Enters the tank, crowds it with <paramref name="fish"/> fish and stops its spawner.</summary>
    public void Enter(int fish)
    {
        Run("Tank.Enter()");
        if (Runtime.Find("TankWorld") is null)
            throw new InvalidOperationException("the tank did not open");
        Tick();
        Run($"Tank.Crowd({fish}) Tank.spawnTimer = 1e9");
        Tick();
    }

    /// <summary>Brings the crowd back to <paramref name="fish"/>: fish leave at their paths' ends.</summary>
    public void TopUp(int fish) => Run($"Tank.Crowd({fish})");

    public void Leave()
    {
        Run("Tank.Leave()");
        Tick();
        Tick();
    }

    public int CountFish()
    {
        Run("TankFishCount = #Tank.fish");
        return FishCount;
    }

    /// <summary>One frame of <see cref="Frame"/> game seconds, however long it takes; a window's ends as the game's frame loop ends it.</summary>
    public void Tick()
    {
        if (Backend is HeadlessBackend headless)
        {
            headless.Advance(Frame);
            Runtime.Tick(Frame);
            return;
        }
        Backend.Clock.BeginFrame();
        Runtime.Tick(Frame);
        Backend.Clock.EndFrame(Runtime.TargetFrameRate);
    }

    private void Run(string code)
    {
        if (!Lua.DoString(code, "=[bench]"))
            throw new InvalidOperationException("the script failed: " + code);
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pesk.sln not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Bundle.UnloadAll(true);
        PlatformFacts.Current = _facts;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
