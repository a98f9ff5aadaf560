using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class AsynLoadSceneTests : IDisposable
{
    private const int NextScene = 5;

    private readonly ModuleRelease _release = new();
    private readonly Slider _slider;

    public AsynLoadSceneTests()
    {
        SceneLoadOperation.Register(NextScene, "Game", rt => rt.CreateObject("game root"));
        _slider = _release.Runtime.CreateObject("slider").AddComponent<Slider>();
        _slider.Value = 0.5f;
        AsynLoadSceneGlobe.nextSceneIndex = NextScene;
    }

    public void Dispose()
    {
        SceneLoadOperation.Unregister(NextScene);
        _release.Dispose();
    }

    private Runtime Runtime => _release.Runtime;

    private AsynLoadScene Open(int hotres)
    {
        AsynLoadSceneGlobe.hotres = hotres;
        var obj = Runtime.CreateObject("Loading");
        var comp = obj.AddComponent<AsynLoadScene>();
        comp.loadingSlider = _slider;
        return comp;
    }

    private bool RunUntilCalled(string call) => _release.Rig.RunUntil(() => _release.Calls().Contains(call), 20);

    private SceneLoadOperation? Operation => _release.Lua.GetGlobal<SceneLoadOperation>("operation");

    [Theory]
    [InlineData(DownloadType.NewDownload)]
    [InlineData(DownloadType.EngineDownload)]
    [InlineData(DownloadType.ClientDownload)]
    public void The_module_is_installed_and_recorded_before_the_next_scene_loads_when_allowed(DownloadType type)
    {
        AppConst.UseDownloadType = type;
        var comp = Open(ModuleRelease.Fish);
        Assert.Same(comp, AsynLoadSceneGlobe.loadhandler);
        Assert.Equal(["LoadingCtrl.LoadPanel"], _release.Calls());

        Assert.True(RunUntilCalled("LoadingView.StartLoadingRes"), string.Join(" ", _release.Calls()));

        Assert.Equal(
            ["LoadingCtrl.LoadPanel", "LoadingView.InitSlider", "LoadingView.StartDownload", "LoadingView.StartDecompress",
             "LoadingView.FinishedDownload", "LoadingView.StartLoadingRes"],
            _release.Calls());
        Assert.Same(_slider, _release.Lua.GetGlobal<Slider>("slider"));
        Assert.Equal("fish b, a little longer", _release.Installed("fish/b.txt"));
        Assert.False(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Boss));
        Assert.Contains("fish/a.zip", _release.LocalList);
        Assert.DoesNotContain("boss.zip", _release.LocalList);
        Assert.Null(Runtime.Find(HotResDownloader.ObjectName));

        // The scene waits for the scripts.
        _release.Rig.Stage.Tick(5);
        var op = Operation!;
        Assert.False(op.IsDone);
        Assert.Equal(SceneLoadOperation.ReadyProgress, op.Progress);
        Assert.Null(Runtime.Find("game root"));
        Assert.Equal(0f, _slider.Value);

        Assert.True(_release.Lua.DoString("operation.allowSceneActivation = true", "=test"));
        Assert.True(_release.Rig.RunUntil(() => op.IsDone, 5));
        Assert.Null(op.error);
        Assert.Equal(NextScene, Runtime.ActiveSceneIndex);
        Assert.NotNull(Runtime.Find("game root"));
        Assert.False(comp.IsAlive);
        Assert.Null(AsynLoadSceneGlobe.loadhandler);
        Assert.Contains("AsynLoadScene OnDestroy.", _release.Rig.Stage.Log());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(ModuleRelease.Fish, false)]
    public void Without_a_module_or_an_update_check_only_the_scene_loads(int hotres, bool updateCheck)
    {
        AppConst.UpdateCheck = updateCheck;
        Open(hotres);

        Assert.True(RunUntilCalled("LoadingView.StartLoadingRes"));
        Assert.Equal(["LoadingCtrl.LoadPanel", "LoadingView.InitSlider", "LoadingView.StartLoadingRes"], _release.Calls());
        Assert.Empty(_release.Rig.HotresPaths);
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));

        // A stop while the scene waits lets it activate.
        AsynLoadSceneGlobe.StopAsynLoadSceneCoroutine();
        Assert.True(_release.Rig.RunUntil(() => Runtime.ActiveSceneIndex == NextScene, 5));
        Assert.NotNull(Runtime.Find("game root"));
    }

    [Fact]
    public void A_module_already_in_the_zip_folder_skips_the_download_and_goes_on_to_unpack()
    {
        foreach (var e in _release.Module(ModuleRelease.Boss))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(e.filePath)!);
            File.Copy(Path.Combine(_release.Rig.ReleaseRoot, "res", e.fileName), e.filePath);
        }
        Open(ModuleRelease.Boss);

        Assert.True(RunUntilCalled("LoadingView.StartLoadingRes"));
        Assert.DoesNotContain("LoadingView.StartDownload", _release.Calls());
        Assert.Contains("LoadingView.FinishedDownload", _release.Calls());
        Assert.Empty(_release.Rig.HotresPaths);
        Assert.Equal(1f, UpdateManager.Instance.percent);
        Assert.Equal("the boss", _release.Installed("boss.txt"));
    }

    [Fact]
    public void A_failed_download_reports_UpdateFailure_and_a_restart_completes_the_module()
    {
        AppConst.UseDownloadType = DownloadType.ClientDownload;
        _release.FailPaths("/fish/a.zip");
        Open(ModuleRelease.Fish);

        Assert.True(RunUntilCalled("LoadingCtrl.UpdateFailure"));
        Assert.DoesNotContain("LoadingView.StartDecompress", _release.Calls());
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
        Assert.Contains("Download failedlist > 0.", _release.Rig.Stage.Log());

        _release.Rig.Hotres = null;
        AsynLoadSceneGlobe.StartAsynLoadSceneCoroutine();
        Assert.True(RunUntilCalled("LoadingView.StartLoadingRes"));
        Assert.False(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
        Assert.Equal("fish a", _release.Installed("fish/a.txt"));
    }

    [Fact]
    public void A_stop_during_the_download_reports_nothing_and_leaves_no_downloader()
    {
        var gate = new ManualResetEventSlim();
        _release.Rig.Hotres = _ =>
        {
            gate.Wait(5000);
            return null;
        };
        var comp = Open(ModuleRelease.Fish);
        Assert.True(RunUntilCalled("LoadingView.StartDownload"));

        AsynLoadSceneGlobe.StopAsynLoadSceneCoroutine();
        gate.Set();
        Thread.Sleep(200);
        _release.Rig.Stage.Tick(5);

        Assert.False(comp.IsRunning);
        Assert.Equal(["LoadingCtrl.LoadPanel", "LoadingView.InitSlider", "LoadingView.StartDownload"], _release.Calls());
        Assert.Null(Runtime.Find(HotResDownloader.ObjectName));
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
    }
}
