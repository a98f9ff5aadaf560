using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class LoadingStageTests : IDisposable
{
    private NoticeStage _stage = new();

    public void Dispose()
    {
        LoadingStage.CloseProgress();
        _stage.Dispose();
    }

    private void Restage(string? loadingPanel, bool noticeLayer = true)
    {
        _stage.Dispose();
        _stage = new NoticeStage(loadingPanel: loadingPanel, noticeLayer: noticeLayer);
    }

    private static bool Shown(SceneObject? obj) => obj is { IsAlive: true, ActiveInHierarchy: true };

    private static string CheckText => LoadingStage.check!.GetComponent<Text>()!.Value;

    private static string VersionCaption => LoadingStage.version!.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value;

    private static string UpdateText => LoadingStage.update!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value;

    public static TheoryData<int?, string, int, string, string> Languages => new()
    {
        { null, "3", 2, "Checking for updates~", "Version number:" },
        { null, "1", 0, "正在检查更新中~", "版本号:" },
        { 1, "3", 0, "正在检查更新中~", "版本号:" },
        { 2, "3", 1, "正在检查更新中~", "版本号:" },
        { 3, "1", 2, "Checking for updates~", "Version number:" },
        { 4, "1", 3, "Đang kiểm tra cập nhật~", "Số phiên bản:" },
        { 5, "1", 4, "กำลังตรวจสอบการอัปเดต~", "เลขเวอร์ชัน:" },
        { 6, "1", 5, "Sedang memeriksa pembaruan~", "Nomor versi:" },
        { 7, "1", 6, "アップデートを確認しています~", "バージョンナンバー" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_texts_follow_the_language_preference(int? preference, string appLanguage, int index, string checking, string caption)
    {
        AppConst.Language = appLanguage;
        if (preference is { } p)
            CryptoPrefs.SetInt("login_language", p);
        LoadingStage.DisplayLoading();
        Assert.Equal(index, LoadingStage.Curlanguage);
        Assert.Equal(checking, CheckText);
        Assert.Equal(caption, VersionCaption);
        LoadingStage.UpdateProgress(0.1f, "");
        Assert.Equal(LoadingStage.UpName[index], UpdateText);
        Assert.DoesNotContain("LanguageIndex", _stage.Log());
    }

    [Theory]
    [InlineData(0, "1", 0, "login_language = 0 has no texts (1 to 7); using 1")]
    [InlineData(-5, "1", 0, "login_language = -5 has no texts (1 to 7); using 1")]
    [InlineData(8, "1", 6, "login_language = 8 has no texts (1 to 7); using 7")]
    [InlineData(null, "en", 0, "AppConst.Language \"en\" is not a number; using 1")]
    public void A_language_outside_the_tables_is_clamped_with_an_error(int? preference, string appLanguage, int index, string error)
    {
        AppConst.Language = appLanguage;
        if (preference is { } p)
            CryptoPrefs.SetInt("login_language", p);
        LoadingStage.DisplayLoading();
        Assert.Equal(index, LoadingStage.Curlanguage);
        Assert.Equal(LoadingStage.CheckName[index], CheckText);
        Assert.Contains(error, _stage.Log());
    }

    [Fact]
    public void The_language_is_read_only_when_the_panel_is_built()
    {
        CryptoPrefs.SetInt("login_language", 3);
        LoadingStage.DisplayLoading();
        var first = LoadingStage.panel;
        CryptoPrefs.SetInt("login_language", 7);
        LoadingStage.DisplayLoading();
        Assert.Same(first, LoadingStage.panel);
        Assert.Equal("Checking for updates~", CheckText);

        LoadingStage.CloseProgress();
        Assert.Null(LoadingStage.panel);
        LoadingStage.DisplayLoading();
        Assert.NotSame(first, LoadingStage.panel);
        Assert.Equal("アップデートを確認しています~", CheckText);
        _stage.Tick();
        Assert.False(first!.IsAlive);
        Assert.True(LoadingStage.panel!.IsAlive);
    }

    [Fact]
    public void The_panel_shows_the_checking_stage_the_version_and_the_scenes_background()
    {
        LoadingStage.DisplayLoading();
        var panel = LoadingStage.panel!;
        Assert.Same(_stage.NoticeLayer!.Transform, panel.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.One, panel.Transform.LocalScale);
        Assert.True(Shown(LoadingStage.check));
        Assert.False(Shown(LoadingStage.update));
        Assert.False(Shown(LoadingStage.decompress));
        Assert.False(Shown(LoadingStage.install));
        Assert.Equal(AppConst.AppVersion, LoadingStage.version!.Value);
        var sceneSprite = _stage.Runtime.Find("Canvas/Image")!.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sceneSprite);
        Assert.Same(sceneSprite, panel.Transform.Find("BG")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Contains("Prefabs/Loading/LoadingPanel////////", _stage.Log());
    }

    [Theory]
    [InlineData(0.5f, "1.2M/3.4M", 0.5f, "50%")]
    [InlineData(0.999f, "3.3M/3.4M", 0.999f, "99%")]
    [InlineData(0f, "0.1M/3.4M", 0f, "0%")]
    [InlineData(1f, "3.4M/3.4M", 1f, "100%")]
    public void Progress_shows_the_bar_the_percentage_and_the_size(float precent, string description, float bar, string percentage)
    {
        LoadingStage.DisplayLoading();
        LoadingStage.UpdateProgress(precent, description);
        Assert.False(Shown(LoadingStage.check));
        Assert.True(Shown(LoadingStage.update));
        Assert.Equal(bar, LoadingStage.slider!.Value, 3);
        Assert.Equal(percentage, LoadingStage.progress!.Value);
        Assert.Equal(description, LoadingStage.size!.Value);
        Assert.Equal("正在更新......", UpdateText);
    }

    [Fact]
    public void Operations_before_the_panel_exists_do_nothing()
    {
        LoadingStage.UpdateProgress(0.5f, "1.2M/3.4M");
        LoadingStage.UpdateDecompress();
        LoadingStage.UpdateInstall();
        LoadingStage.CloseProgress();
        Assert.Null(LoadingStage.panel);
        Assert.Equal(0, _stage.NoticeLayer!.Transform.ChildCount);
    }

    [Fact]
    public void Each_stage_shows_its_own_group()
    {
        LoadingStage.DisplayLoading();
        LoadingStage.UpdateProgress(0.3f, "1.0M/3.4M");
        LoadingStage.UpdateDecompress();
        Assert.True(Shown(LoadingStage.decompress));
        Assert.False(Shown(LoadingStage.update));
        Assert.False(Shown(LoadingStage.check));
        Assert.False(Shown(LoadingStage.install));
        Assert.Equal("正在解压文件，不消耗流量", LoadingStage.decompress!.GetComponent<Text>()!.Value);

        LoadingStage.UpdateInstall();
        Assert.True(Shown(LoadingStage.install));
        Assert.False(Shown(LoadingStage.decompress));
        Assert.False(Shown(LoadingStage.update));
        Assert.False(Shown(LoadingStage.check));

        // Back to checking: the installing group keeps its state.
        LoadingStage.DisplayLoading();
        Assert.True(Shown(LoadingStage.check));
        Assert.True(Shown(LoadingStage.install));
        Assert.False(Shown(LoadingStage.update));
        Assert.False(Shown(LoadingStage.decompress));
    }

    [Fact]
    public void Without_the_notice_layer_nothing_is_built()
    {
        Restage(PanelPackage.FromContent, noticeLayer: false);
        LoadingStage.DisplayLoading();
        LoadingStage.UpdateProgress(0.5f, "x");
        Assert.Null(LoadingStage.panel);
        Assert.DoesNotContain("Prefabs/Loading/LoadingPanel////////", _stage.Log());
    }

    [Fact]
    public void A_missing_bundle_is_a_clear_error_and_every_operation_does_nothing()
    {
        Restage(null);
        LoadingStage.DisplayLoading();
        LoadingStage.UpdateProgress(0.5f, "x");
        LoadingStage.UpdateDecompress();
        LoadingStage.UpdateInstall();
        Assert.Null(LoadingStage.panel);
        var log = _stage.Log();
        Assert.Contains("load fail prefabs_loading_loadingpanel", log);
        Assert.Contains("LoadingStage: the template LoadingPanel was not found in Prefabs/Loading (bundle prefabs_loading_loadingpanel)", log);
        Assert.Equal(0, _stage.NoticeLayer!.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_slider_leaves_the_rest_of_the_progress_working()
    {
        Restage(PanelPackage.WithoutChild(PanelPackage.LoadingPanelJson, "update/Slider"));
        LoadingStage.DisplayLoading();
        Assert.Contains("LoadingStage: the template LoadingPanel has no child update/Slider", _stage.Log());
        LoadingStage.UpdateProgress(0.25f, "0.9M/3.4M");
        Assert.Null(LoadingStage.slider);
        Assert.True(Shown(LoadingStage.update));
        Assert.Equal("25%", LoadingStage.progress!.Value);
        Assert.Equal("0.9M/3.4M", LoadingStage.size!.Value);
    }

    [Theory]
    [InlineData("check")]
    [InlineData("version")]
    [InlineData("update")]
    [InlineData("install")]
    public void A_missing_group_is_reported_and_left_out(string missing)
    {
        Restage(PanelPackage.WithoutChild(PanelPackage.LoadingPanelJson, missing));
        LoadingStage.DisplayLoading();
        LoadingStage.UpdateProgress(0.5f, "1.2M/3.4M");
        LoadingStage.UpdateDecompress();
        LoadingStage.UpdateInstall();
        LoadingStage.DisplayLoading();
        var log = _stage.Log();
        Assert.Contains("LoadingStage: the template LoadingPanel has no child " + missing, log);
        Assert.DoesNotContain("Exception", log);
        Assert.NotNull(LoadingStage.panel);
    }
}
