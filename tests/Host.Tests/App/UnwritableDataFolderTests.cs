using System.Text;
using Pesk.Engine.Bundles;
using Pesk.Engine.Templates;
using Pesk.Host.App;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.App;

/// <summary>A data folder that cannot be written, through the whole start-up: a notice on screen, no update, the package's scripts run.</summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly TestHttpServer _server = new(_ => TestResponse.Ok("""{"error_code":1,"stop_notify":[]}"""));

    public UnwritableDataFolderTests()
    {
        GameManager.initialize = false;
        Abonormal.Reset();
        _box.CopyFirstScene();
        var url = _server.BaseUrl + "/game_manager/GMServlet";
        File.WriteAllText(Path.Combine(_box.Package, "config.txt"), $$"""
            { "Channel": "Default", "ChannelCode": "PESKD10001", "LuaBundleMode": "true", "UpdateMode": "true", "UpdateCheck": "true",
              "UpdateUrl": "{{url}}", "CheckStopServerUrl": "{{url}}", "GM": "false", "Visitor": "false", "Environment": "TEST",
              "VersionFlag": "TEST", "ExcuteEnvironment": "DEFAULT", "isReleaseEnvironment": "false", "isGameDotEnable": "false",
              "GameIp": "127.0.0.1", "GamePort": "1", "WebIp": "127.0.0.1", "WebPort": "1" }
            """);
        File.WriteAllBytes(Path.Combine(_box.Package, "hotver.txt"), VersionList.Encode(Array.Empty<FileEntity>()));
        File.WriteAllText(Path.Combine(_box.Package, "hotver_num.txt"), "1");
        var header = Encoding.ASCII.GetBytes(AppConst.BundleKey);
        new BundleWriter("lua").AddText("Main.lua", "function Main() Pesk.Util.Log('MARKER scripts started') end").AddText("luabundle.txt", "")
            .WriteFile(Path.Combine(_box.Package, "lua"), header);
        PanelPackage.Write(_box.Package);
    }

    public void Dispose()
    {
        _box.Dispose();
        _server.Dispose();
        Abonormal.Reset();
        Bundle.UnloadAll(true);
    }

    [Fact]
    public void The_player_is_told_no_update_is_made_and_the_packages_content_runs()
    {
        // A file where the data folder should be: nothing can be written there, whoever runs the test.
        File.WriteAllText(Path.Combine(_box.Data, "StreamingAssets"), "in the way");
        var file = Path.Combine(_box.Builtin, "Scenes", "Main.json");
        SceneData.Parse(File.ReadAllText(file), file).Load(_box.Runtime);

        Assert.True(_box.TickUntil(() => GameManager.initialize && Abonormal.content is not null), _box.LogText());
        _box.Ticks(2);

        Assert.Equal(UpdateTexts.DataFolderReadOnly[0], Abonormal.content!.Value);
        Assert.True(Abonormal.confirm2 is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy);
        var log = _box.LogText();
        Assert.Contains("MARKER scripts started", log);
        Assert.Contains("cannot be written", log);
        Assert.Empty(_server.Requests);
        Assert.True(InstalledContent.PackageOnly);
    }
}
