using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Mathematics;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Paths;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.Scripting;

public sealed class ResourceManagerTests : IDisposable
{
    private static readonly byte[] Header = "kavrendo1946"u8.ToArray();
    private readonly HostSandbox _box = new();
    private readonly ResourceManager _rm;

    public ResourceManagerTests()
    {
        LOG.RegLogHander(true);
        AppConst.UpdateMode = true;
        Bundle.UnloadAll(true);
        _rm = _box.Runtime.CreateObject("GameManager").AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _box.Dispose();
    }

    private string DataFolder => Util.DataPath;

    private void WriteBundle(string folder, string name, Action<BundleWriter> fill, params string[] deps)
    {
        var w = new BundleWriter(name);
        foreach (var d in deps)
            w.AddDependency(d);
        fill(w);
        Directory.CreateDirectory(folder);
        w.WriteFile(Path.Combine(folder, name), Header);
    }

    private void WriteManifest(string folder, Dictionary<string, IReadOnlyList<string>> deps) =>
        BundleWriter.ForManifest(new BundleManifest(deps)).WriteFile(Path.Combine(folder, "StreamingAssets"), Header);

    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(w, h, new byte[w * h * 4]);

    [Fact]
    public void Bundles_are_named_from_the_path_and_opened_once_with_their_dependencies()
    {
        WriteManifest(_box.Package, new()
        {
            ["prefabs_loading_loadingpanel"] = new[] { "arts_ui" },
            ["arts_ui"] = Array.Empty<string>(),
            ["prefabs_loading"] = Array.Empty<string>(),
        });
        WriteBundle(_box.Package, "arts_ui", w => w.AddTexture("panel", Png(256, 128)));
        WriteBundle(_box.Package, "prefabs_loading_loadingpanel", w => w.AddTemplate("LoadingPanel", "{\"name\":\"LoadingPanel\"}"), "arts_ui");
        WriteBundle(_box.Package, "prefabs_loading", w => w.AddText("readme", "x"));
        _rm.UpdateMainifest();

        Assert.NotNull(_rm.LoadPrefab("Prefabs/Loading", "LoadingPanel", true));
        Assert.Equal(new[] { "arts_ui", "prefabs_loading_loadingpanel" }, _rm.OpenBundleNames.OrderBy(n => n));
        Assert.Null(_rm.LoadPrefab("Prefabs/Loading", "LoadingPanel", false));
        Assert.Contains("prefabs_loading", _rm.OpenBundleNames);
        var before = Bundle.GetAllLoaded().Count;
        _rm.LoadPrefab("Prefabs/Loading", "LoadingPanel", true);
        Assert.Equal(before, Bundle.GetAllLoaded().Count);

        var sprite = _rm.LoadSprite("arts/ui", "panel")!;
        Assert.Equal(new Rect(0, 0, 256, 128), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Null(_rm.LoadSprite("arts/ui", "nothing"));
    }

    [Fact]
    public void A_video_clip_comes_out_of_its_bundle_with_its_facts()
    {
        WriteManifest(_box.Package, new() { ["arts_video"] = Array.Empty<string>() });
        WriteBundle(_box.Package, "arts_video", w =>
        {
            w.Add("intro", AssetKind.Video, Pesk.Testing.Video.TestClips.BarsBytes(container: "webm"));
            w.AddText("notes", "not a clip");
        });
        _rm.UpdateMainifest();

        var clip = _rm.LoadVideoClip("arts/video", "intro")!;
        Assert.Equal(("intro", "arts_video"), (clip.Name, clip.BundleName));
        Assert.Equal((160, 120, 50L), (clip.Width, clip.Height, clip.FrameCount));
        Assert.Null(_rm.LoadVideoClip("arts/video", "notes"));
    }

    [Fact]
    public void The_data_folder_wins_over_the_package()
    {
        WriteManifest(_box.Package, new() { ["arts_bg"] = Array.Empty<string>() });
        WriteBundle(_box.Package, "arts_bg", w => w.AddText("which", "package"));
        WriteBundle(DataFolder, "arts_bg", w => w.AddText("which", "data"));
        _rm.UpdateMainifest();
        Assert.Equal("data", _rm.LoadText("arts/bg", "which")!.Text);
    }

    [Fact]
    public void Resident_bundles_survive_clear_until_removed()
    {
        WriteManifest(_box.Package, new() { ["arts_sound"] = Array.Empty<string>(), ["arts_fish"] = Array.Empty<string>() });
        WriteBundle(_box.Package, "arts_sound", w => w.AddText("a", "1"));
        WriteBundle(_box.Package, "arts_fish", w => w.AddText("b", "2"));
        _rm.UpdateMainifest();
        _rm.LoadText("arts/sound", "a");
        _rm.LoadText("arts/fish", "b");
        _rm.Clear();
        Assert.Equal(new[] { "arts_sound" }, _rm.OpenBundleNames);
        _rm.RemoveResidetBundleName("arts_sound");
        _rm.Clear();
        Assert.Empty(_rm.OpenBundleNames);
        _rm.UnLoad("never_opened");
        _rm.AddResidentBundleName("");
        Assert.Contains("AddResidentBundleName bundleName is null or empty", _box.LogText());
    }

    [Fact]
    public void Force_unload_destroys_what_was_loaded()
    {
        WriteManifest(_box.Package, new() { ["arts_bg"] = Array.Empty<string>() });
        WriteBundle(_box.Package, "arts_bg", w => w.AddTexture("tank", Png(4, 4)));
        _rm.UpdateMainifest();
        var kept = _rm.LoadTexture("arts/bg", "tank")!;
        _rm.UnLoad("arts_bg");
        Assert.True(kept.IsAlive);
        var forced = _rm.LoadTexture("arts/bg", "tank")!;
        _rm.ForceUnLoad("arts_bg");
        Assert.False(forced.IsAlive);
    }

    [Fact]
    public void A_cycle_in_the_manifest_is_cut_and_logged()
    {
        WriteManifest(_box.Package, new() { ["a"] = new[] { "b" }, ["b"] = new[] { "a" } });
        WriteBundle(_box.Package, "a", w => w.AddText("x", "1"), "b");
        WriteBundle(_box.Package, "b", w => w.AddText("y", "2"), "a");
        _rm.UpdateMainifest();
        Assert.NotNull(_rm.LoadAssetBundle("a"));
        Assert.NotNull(_rm.GetAssetBundle("b"));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("corrupt")]
    [InlineData("missing")]
    public void Broken_bundles_fail_with_their_name_and_nothing_crashes(string kind)
    {
        WriteManifest(_box.Package, new() { ["arts_bg"] = Array.Empty<string>() });
        var file = Path.Combine(_box.Package, "arts_bg");
        if (kind == "short")
            File.WriteAllBytes(file, new byte[5]);
        else if (kind == "corrupt")
            File.WriteAllBytes(file, Header.Concat(new byte[200]).ToArray());
        _rm.UpdateMainifest();
        Assert.Null(_rm.LoadText("arts/bg", "x"));
        Assert.Contains("load fail arts_bg", _box.LogText());
        Assert.Empty(_rm.OpenBundleNames);
    }

    [Fact]
    public void Without_a_manifest_bundles_still_open_without_dependencies()
    {
        WriteBundle(_box.Package, "arts_bg", w => w.AddText("x", "1"));
        _rm.UpdateMainifest();
        Assert.Null(_rm.Manifest);
        Assert.Equal("1", _rm.LoadText("arts/bg", "x")!.Text);
        Assert.Contains("initialise the bundle manifest first", _box.LogText());
    }

    [Fact]
    public void Update_mode_off_refuses_every_load()
    {
        AppConst.UpdateMode = false;
        Assert.Null(_rm.LoadText("arts/bg", "x"));
        Assert.Contains("update mode not load arts/bg, x", _box.LogText());
    }

    [Fact]
    public void The_path_file_loads_through_the_resource_manager()
    {
        var facade = AppFacade.Instance;
        var gm = _box.Runtime.Find("GameManager")!;
        facade.RemoveManager(ManagerName.Resource);
        var rm = facade.AddManager<ResourceManager>(ManagerName.Resource);
        var path = new PathData { id = 7, pathTime = 2, wayPoints = new[] { Vector3.Zero, Vector3.One }, pathEvents = new string?[] { null, null }, animSpeeds = new[] { 1f, 1f } };
        WriteManifest(_box.Package, new() { ["arts_pathbin"] = Array.Empty<string>() });
        WriteBundle(_box.Package, "arts_pathbin", w => w.AddText("paths.bytes", PathFileWriter.Write(new[] { path })));
        rm.UpdateMainifest();
        PathMgr.ResetToDefaults();
        PathMgr.Instance.Clear();
        PathMgr.Instance.InitData();
        Assert.True(PathMgr.Instance.IsInit);
        Assert.NotNull(PathMgr.Instance.GetPathData(7));
        _ = gm;
    }
}
