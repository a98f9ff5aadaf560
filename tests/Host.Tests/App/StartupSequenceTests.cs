using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.App;

public sealed class StartupSequenceTests : IDisposable
{
    private readonly HostSandbox _box;

    public StartupSequenceTests() : this(RuntimePlatform.LinuxPlayer)
    {
    }

    private StartupSequenceTests(RuntimePlatform platform)
    {
        _box = new HostSandbox(platform);
        LOG.RegLogHander(true);
        AppConst.isGameDotEnable = false;
        GameManager.initialize = false;
    }

    public void Dispose() => _box.Dispose();

    private string DataFolder => Path.Combine(_box.Data, "StreamingAssets");

    private void WriteScript(string body)
    {
        var dir = Path.Combine(_box.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), body);
    }

    private SceneObject StartGameManager()
    {
        var gm = _box.Runtime.CreateObject("GameManager");
        gm.AddComponent<Main>();
        return gm;
    }

    private void WritePackageVersions()
    {
        File.WriteAllBytes(Path.Combine(_box.Package, "hotver.txt"), VersionList.Encode(new[] { new FileEntity { fileName = "a.zip", md5 = new string('0', 32), size = 1, check = "c" } }));
        File.WriteAllText(Path.Combine(_box.Package, "hotver_num.txt"), "7");
    }

    [Fact]
    public void The_start_up_command_creates_the_managers_in_their_order()
    {
        AppConst.UpdateMode = false;
        WriteScript("function Main() end");
        var gm = StartGameManager();
        _box.Ticks(1);
        var managers = gm.Components.OfType<Manager>().Select(m => m.GetType().Name).ToArray();
        Assert.Equal(new[] { "LuaManager", "SoundManager", "TimerManager", "NetworkManager", "GameManager", "ObjectPoolManager", "ResourceManager" }, managers);
        var facade = AppFacade.Instance;
        Assert.NotNull(facade.GetManager<LuaManager>(ManagerName.Lua));
        Assert.NotNull(facade.GetManager<ResourceManager>(ManagerName.Resource));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(facade.HasCommand(NotiConst.START_UP));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_update_mode_off_the_scripts_start_in_the_first_active_frame_whatever_update_check_says(bool updateCheck)
    {
        AppConst.UpdateMode = false;
        AppConst.UpdateCheck = updateCheck;
        WriteScript("function Main() Pesk.Util.Log('main-called') end");
        StartGameManager();
        Assert.False(GameManager.initialize);
        // One frame: Main starts the facade, the managers are created and first activated.
        _box.Ticks(1);
        Assert.True(GameManager.initialize);
        var log = _box.LogText();
        Assert.Single(log.Split('\n'), l => l.EndsWith("main-called"));
        Assert.DoesNotContain("stop_notify", log);
    }

    [Fact]
    public void The_first_start_refreshes_the_data_folder_and_the_second_leaves_it_alone()
    {
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = false;
        WritePackageVersions();
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "stale.txt"), "old");
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        Assert.False(File.Exists(Path.Combine(DataFolder, "stale.txt")));
        foreach (var f in new[] { "hotver.txt", "hotver_num.txt", "hotver_remote.txt" })
            Assert.True(File.Exists(Path.Combine(DataFolder, f)), f);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_box.Package, "hotver.txt")), File.ReadAllBytes(Path.Combine(DataFolder, "hotver_remote.txt")));
        Assert.Equal(AppConst.AppVersion, CryptoPrefs.GetString("LocalVersion", ""));

        // Second start of the same version: nothing is touched.
        File.WriteAllText(Path.Combine(DataFolder, "stale.txt"), "kept");
        GameManager.initialize = false;
        _box.Runtime.DestroyImmediate(_box.Runtime.Find("GameManager"));
        AppFacade.Reset();
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(DataFolder, "stale.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_Windows_gfpc_channel_keeps_an_existing_data_folder(bool folderExists)
    {
        using var box = new WindowsBox();
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = false;
        AppConst.ChannelCode = "GFPC000001";
        box.WritePackageVersions();
        var data = Util.DataPath;
        if (folderExists)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "keep.txt"), "x");
        }
        box.Start();
        Assert.True(box.Sandbox.TickUntil(() => GameManager.initialize));
        if (folderExists)
        {
            Assert.True(File.Exists(Path.Combine(data, "keep.txt")));
            Assert.False(File.Exists(Path.Combine(data, "hotver.txt")));
            Assert.Equal("", CryptoPrefs.GetString("LocalVersion", ""));
        }
        else
        {
            Assert.True(File.Exists(Path.Combine(data, "hotver_remote.txt")));
            Assert.Equal(AppConst.AppVersion, CryptoPrefs.GetString("LocalVersion", ""));
        }
    }

    private sealed class WindowsBox : IDisposable
    {
        public HostSandbox Sandbox { get; } = new(RuntimePlatform.WindowsPlayer);

        public WindowsBox()
        {
            LOG.RegLogHander(true);
            AppConst.isGameDotEnable = false;
            GameManager.initialize = false;
        }

        public void WritePackageVersions()
        {
            File.WriteAllBytes(Path.Combine(Sandbox.Package, "hotver.txt"), VersionList.Encode(Array.Empty<FileEntity>()));
            File.WriteAllText(Path.Combine(Sandbox.Package, "hotver_num.txt"), "1");
        }

        public void Start() => Sandbox.Runtime.CreateObject("GameManager").AddComponent<Main>();

        public void Dispose() => Sandbox.Dispose();
    }

    [Theory]
    [InlineData("a.txt\r\nsub/b.txt\r\n\r\n", true)]
    [InlineData("a.txt\nsub/b.txt", false)]
    public void Android_extracts_the_package_files_listed_in_init_txt(string initTxt, bool crlf)
    {
        using var android = new AndroidBox();
        var box = android.Sandbox;
        File.WriteAllText(Path.Combine(box.Package, "a.txt"), "A");
        Directory.CreateDirectory(Path.Combine(box.Package, "sub"));
        File.WriteAllText(Path.Combine(box.Package, "sub", "b.txt"), "B");
        File.WriteAllText(Path.Combine(box.Package, "init.txt"), initTxt);
        android.WritePackageVersions();
        var data = Util.DataPath;
        var filesAtSave = false;
        box.Runtime.CreateObject("GameManager").AddComponent<Main>();
        Assert.True(box.TickUntil(() =>
        {
            if (CryptoPrefs.GetString("LocalVersion", "") != "" && !filesAtSave)
                filesAtSave = File.Exists(Path.Combine(data, "hotver_remote.txt"));
            return GameManager.initialize;
        }));
        Assert.True(filesAtSave);
        Assert.Equal(crlf, File.Exists(Path.Combine(data, "a.txt")));
        Assert.Equal(crlf, File.Exists(Path.Combine(data, "sub", "b.txt")));
        if (crlf)
            Assert.Equal("B", File.ReadAllText(Path.Combine(data, "sub", "b.txt")));
        Assert.Contains("整包更新localPath::", box.LogText());
    }

    [Fact]
    public void Android_refuses_init_entries_that_leave_the_folders()
    {
        using var android = new AndroidBox();
        var box = android.Sandbox;
        File.WriteAllText(Path.Combine(box.Package, "init.txt"), "../escape.txt\r\n/etc/passwd\r\n");
        android.WritePackageVersions();
        box.Runtime.CreateObject("GameManager").AddComponent<Main>();
        Assert.True(box.TickUntil(() => GameManager.initialize));
        Assert.False(File.Exists(Path.Combine(box.Data, "escape.txt")));
        var log = box.LogText();
        Assert.Contains("refused init.txt entry outside the folders: ../escape.txt", log);
        Assert.Contains("refused init.txt entry outside the folders: /etc/passwd", log);
        Assert.Equal(AppConst.AppVersion, CryptoPrefs.GetString("LocalVersion", ""));
    }

    private sealed class AndroidBox : IDisposable
    {
        public HostSandbox Sandbox { get; } = new(RuntimePlatform.Android);

        public AndroidBox()
        {
            LOG.RegLogHander(true);
            AppConst.isGameDotEnable = false;
            AppConst.UpdateMode = true;
            AppConst.UpdateCheck = false;
            GameManager.initialize = false;
        }

        public void WritePackageVersions()
        {
            File.WriteAllBytes(Path.Combine(Sandbox.Package, "hotver.txt"), VersionList.Encode(Array.Empty<FileEntity>()));
            File.WriteAllText(Path.Combine(Sandbox.Package, "hotver_num.txt"), "1");
        }

        public void Dispose() => Sandbox.Dispose();
    }

    public static TheoryData<int, string, string[]> StopServerCases => new()
    {
        { 200, "{\"error_code\":1,\"stop_notify\":[]}", new[] { "code 1", "这里不需要提示玩家更新" } },
        { 200, "{\"error_code\":1}", new[] { "出现异常 直接让玩家去检测更新" } },
        { 200, "not json", new[] { "出现异常 直接让玩家去检测更新" } },
        { 200, "{\"error_code\":0,\"stop_notify\":[]}", new[] { "出现异常 直接让玩家去检测更新" } },
        { 500, "", new[] { "http请求错误 StatusCode = 500, url = ", "停服公告没有RequestUpdateUrl" } },
    };

    [Theory]
    [MemberData(nameof(StopServerCases))]
    public void Stop_server_replies_without_a_notice_go_on_to_the_version_check(int status, string body, string[] expectedLines)
    {
        using var server = new TestHttpServer(_ => new TestResponse(status, System.Text.Encoding.UTF8.GetBytes(body), new Dictionary<string, string>()));
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = true;
        AppConst.UpdateUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";
        AppConst.CheckStopServerUrl = server.BaseUrl + "/game_manager/GMServlet";
        WritePackageVersions();
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("stop_notify", request.Form["cmd"]);
        Assert.Equal("", request.Form["param"]);
        var log = _box.LogText();
        foreach (var line in expectedLines)
            Assert.Contains(line, log);
        Assert.True(log.IndexOf("oninitialize", StringComparison.Ordinal) > log.IndexOf(expectedLines[^1], StringComparison.Ordinal));
    }

    [Fact]
    public void A_stop_server_that_is_down_is_logged_and_startup_goes_on()
    {
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = true;
        AppConst.UpdateUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";
        AppConst.CheckStopServerUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";
        WritePackageVersions();
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        var log = _box.LogText();
        Assert.Contains("http请求错误 CheckStopServerUrl = " + AppConst.CheckStopServerUrl, log);
        Assert.Contains("停服公告没有RequestUpdateUrl", log);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://x")]
    [InlineData("http://[::1")]
    public void A_stop_server_address_that_cannot_be_asked_is_logged_and_startup_goes_on_to_the_version_check(string url)
    {
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = true;
        AppConst.UpdateUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";
        // Scripts write the address into the developer override, which every later start applies.
        CryptoPrefs.SetString("vossa_change_evn_key", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["CheckStopServerUrl"] = url }));
        AppMain.ReplaceConfig();
        Assert.Equal(url, AppConst.CheckStopServerUrl);
        WritePackageVersions();
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize), "start-up stayed on the first scene");
        var log = _box.LogText();
        var failed = log.IndexOf("http请求错误 CheckStopServerUrl = " + url + " (", StringComparison.Ordinal);
        Assert.True(failed >= 0, log);
        Assert.True(log.IndexOf("CheckGameVersion: asking the update server", StringComparison.Ordinal) > failed);
        Assert.True(log.IndexOf("oninitialize", StringComparison.Ordinal) > failed);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_logged_startup_goes_on_and_the_next_start_tries_again()
    {
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = false;
        WritePackageVersions();
        // A file where the data folder should be.
        File.WriteAllText(DataFolder, "not a folder");
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize), "start-up stayed on the first scene");
        Assert.Contains("整包检测: the data folder cannot be written", _box.LogText());
        Assert.Equal("", CryptoPrefs.GetString("LocalVersion", ""));

        File.Delete(DataFolder);
        GameManager.initialize = false;
        _box.Runtime.DestroyImmediate(_box.Runtime.Find("GameManager"));
        AppFacade.Reset();
        StartGameManager();
        Assert.True(_box.TickUntil(() => GameManager.initialize));
        Assert.True(File.Exists(Path.Combine(DataFolder, "hotver_remote.txt")));
        Assert.Equal(AppConst.AppVersion, CryptoPrefs.GetString("LocalVersion", ""));
    }

    [Fact]
    public void Servers_that_accept_and_never_answer_hold_startup_no_longer_than_the_startup_timeout_each()
    {
        using var silent = new TestHttpServer(_ => TestResponse.Hanging);
        AppConst.UpdateMode = true;
        AppConst.UpdateCheck = true;
        AppConst.StartupTimeout = TimeSpan.FromSeconds(1);
        AppConst.CheckStopServerUrl = silent.BaseUrl + "/stop";
        AppConst.UpdateUrl = silent.BaseUrl + "/update";
        WritePackageVersions();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        StartGameManager();
        // Both requests wait a second each; the connect time-out alone would not end them.
        Assert.True(_box.TickWithin(() => GameManager.initialize, TimeSpan.FromSeconds(30)), "start-up did not go on after the time-outs");
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.9), $"went on after {clock.Elapsed}, before both time-outs");
        Assert.Equal(new[] { "/stop", "/update" }, silent.Requests.Select(r => r.Path));
        var log = _box.LogText();
        Assert.Contains("http请求错误 CheckStopServerUrl = " + AppConst.CheckStopServerUrl + " (TimedOut)", log);
        Assert.Contains("CheckGameVersion: no answer from " + AppConst.UpdateUrl + " (TimedOut)", log);
    }

    [Theory]
    [InlineData(112, 100)]
    [InlineData(12, 0)]
    [InlineData(11, -1)]
    [InlineData(0, -1)]
    public void Load_and_decode_skips_the_twelve_byte_header(int fileLength, int handedOn)
    {
        var path = Path.Combine(_box.Root, "bundle.bin");
        var bytes = Enumerable.Range(0, fileLength).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        Assert.Equal(12, GameManager.GetBuffKeyLen());
        var data = GameManager.ReadPastHeader(path);
        if (handedOn < 0)
        {
            Assert.Null(data);
            Assert.Null(GameManager.LoadAndDecode(path));
        }
        else
        {
            Assert.Equal(bytes.Skip(12).ToArray(), data);
        }
    }
}
