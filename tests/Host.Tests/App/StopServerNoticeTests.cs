using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.App;

/// <summary>The stop-server notice through the whole start-up: first scene, config.txt, managers, notice request, dialog, version check.</summary>
public sealed class StopServerNoticeTests : IDisposable
{
    private const string Notice = """{"error_code":0,"stop_notify":[{"title":"T","content":"B"}]}""";

    private readonly HostSandbox _box = new();
    private readonly TestHttpServer _server = new(_ => TestResponse.Ok(Notice));

    public StopServerNoticeTests()
    {
        GameManager.initialize = false;
        Abonormal.Reset();
        // The executable's first scene and event system; the sandbox's GameManager template (Main only).
        _box.CopyFirstScene();
        File.WriteAllText(Path.Combine(_box.Package, "config.txt"), Config(_server.BaseUrl + "/game_manager/GMServlet", "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet"));
        File.WriteAllBytes(Path.Combine(_box.Package, "hotver.txt"), VersionList.Encode(Array.Empty<FileEntity>()));
        File.WriteAllText(Path.Combine(_box.Package, "hotver_num.txt"), "1");
    }

    public void Dispose()
    {
        _box.Dispose();
        _server.Dispose();
        Abonormal.Reset();
        Bundle.UnloadAll(true);
    }

    private static string Config(string stopUrl, string updateUrl) => $$"""
        { "Channel": "Default", "ChannelCode": "PESKD10001", "LuaBundleMode": "false", "UpdateMode": "true", "UpdateCheck": "true",
          "UpdateUrl": "{{updateUrl}}", "CheckStopServerUrl": "{{stopUrl}}", "GM": "false", "Visitor": "false", "Environment": "TEST",
          "VersionFlag": "TEST", "ExcuteEnvironment": "DEFAULT", "isReleaseEnvironment": "false", "isGameDotEnable": "false",
          "GameIp": "127.0.0.1", "GamePort": "1", "WebIp": "127.0.0.1", "WebPort": "1" }
        """;

    private void StartFirstScene()
    {
        var file = Path.Combine(_box.Builtin, "Scenes", "Main.json");
        SceneData.Parse(File.ReadAllText(file), file).Load(_box.Runtime);
    }

    private static bool Shown(Button? button) => button is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy;

    private void Click(Component target)
    {
        var corners = ((RectTransform)target.SceneObject.Transform).GetWorldCorners();
        _box.Runtime.Input.MovePointer(RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2));
        _box.Ticks(1);
        _box.Runtime.Input.PressPointer();
        _box.Ticks(1);
        _box.Runtime.Input.ReleasePointer();
        _box.Ticks(1);
    }

    [Fact]
    public void A_notice_shows_a_one_button_dialog_and_the_version_check_waits_for_the_press()
    {
        PanelPackage.Write(_box.Package);
        StartFirstScene();
        Assert.True(_box.TickUntil(() => Shown(Abonormal.confirm2)), "the notice dialog did not appear");

        Assert.Equal("T", Abonormal.titleLable!.Value);
        Assert.Equal("B", Abonormal.content!.Value);
        Assert.Equal(TextAnchor.MiddleLeft, Abonormal.content.Alignment);
        Assert.Equal("确定", Abonormal.confirm2Lable!.Value);
        Assert.False(Shown(Abonormal.confirm));
        Assert.False(Shown(Abonormal.cancel));
        var request = Assert.Single(_server.Requests);
        Assert.Equal("stop_notify", request.Form["cmd"]);

        // Start-up waits for the player.
        _box.Ticks(30);
        Assert.False(GameManager.initialize);
        var before = _box.LogText();
        Assert.Contains("code 0", before);
        Assert.DoesNotContain("CheckGameVersion", before);
        Assert.DoesNotContain("oninitialize", before);

        Click(Abonormal.confirm2!);
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        Assert.Null(Abonormal.panel);
        var log = _box.LogText();
        var check = log.IndexOf("CheckGameVersion", StringComparison.Ordinal);
        Assert.True(check > log.IndexOf("code 0", StringComparison.Ordinal));
        Assert.True(log.IndexOf("oninitialize", StringComparison.Ordinal) > check);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Without_the_dialogs_bundle_start_up_goes_on_as_if_confirmed()
    {
        PanelPackage.Write(_box.Package, abnormalPanel: null);
        StartFirstScene();
        Assert.True(_box.TickUntil(() => GameManager.initialize), "start-up hung without the dialog");
        Assert.Null(Abonormal.panel);
        var log = _box.LogText();
        Assert.Contains("Abonormal: the template AbnormalPanel was not found in Prefabs/Update", log);
        Assert.Contains("停服公告 could not be shown; going on to the version check as if confirmed", log);
        Assert.True(log.IndexOf("oninitialize", StringComparison.Ordinal) > log.IndexOf("停服公告 could not be shown", StringComparison.Ordinal));
    }
}
