using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing.Http;
using Pesk.Testing.Net;

namespace Pesk.Host.Tests.Update;

public sealed class CheckGameVersionTests : IDisposable
{
    private VersionCheckRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Restage(RuntimePlatform platform, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _rig.Dispose();
        _rig = new VersionCheckRig(platform, reachability);
    }

    private static readonly (string, string, string)[] Base =
    [
        ("lua/lua_main.zip", "lua/main.lua", "print('v1')"),
        ("arts/fish.zip", "arts/fish.txt", "fish v1"),
    ];

    private string Installed(string name) => File.ReadAllText(Path.Combine(_rig.DataPath, name));

    [Fact]
    public void A_current_app_with_an_unchanged_list_completes_without_a_dialog_and_sends_the_form()
    {
        AppConst.Channel = "Default";
        var entries = _rig.Publish("5", Base);
        _rig.Install("5", entries);
        _rig.ReplyCurrent(("clientIp", "10.1.2.3"), ("down_type", "2"), ("down_merge", "0"), ("down_switch", "1"));

        _rig.Start();
        _rig.Settle();

        Assert.Equal([(false, true, "host"), (false, true, "script")], _rig.Completions);
        Assert.Null(Abonormal.panel);
        Assert.Null(LoadingStage.panel);
        Assert.Equal(0, _rig.HotresStarts);
        var form = Assert.Single(_rig.UpdateRequests).Form;
        Assert.Equal(["cmd", "param", "type", "version"], form.Keys);
        Assert.Equal(("version", "Default", "Linux", AppConst.AppVersion), (form["cmd"], form["param"], form["type"], form["version"]));
        // The number matched the cached one, so only the number was fetched.
        Assert.Equal(["/res/hotver_num.txt"], _rig.HotresPaths);
        Assert.Equal(_rig.HotresUrl, UpdateManager.Instance.hotresUpdateUrl);
        Assert.Equal(("10.1.2.3", DownloadType.EngineDownload, 0, true), (AppConst.clientIp, AppConst.UseDownloadType, AppConst.downloadMergeFile, AppConst.downloadSwitch));
    }

    [Fact]
    public void A_hot_update_is_downloaded_verified_unpacked_and_recorded()
    {
        AppConst.UpdateChannel = "Special";
        var old = _rig.Publish("5", Base);
        _rig.Install("5", old);
        var release = _rig.Publish("6",
            ("lua/lua_main.zip", "lua/main.lua", "print('v2')"),
            ("arts/fish.zip", "arts/fish.txt", "fish v1"),
            ("arts/new.zip", "arts/new.txt", "brand new"));
        _rig.ReplyCurrent();

        _rig.Start();
        _rig.Settle();

        Assert.Equal([(true, true, "host"), (true, true, "script")], _rig.Completions);
        Assert.Equal(1, _rig.HotresStarts);
        Assert.Equal("Special", _rig.UpdateRequests[0].Form["param"]);
        Assert.Equal("print('v2')", Installed("lua/main.lua"));
        Assert.Equal("brand new", Installed("arts/new.txt"));
        Assert.Equal(VersionList.Encode(release.ToArray()), File.ReadAllBytes(Path.Combine(_rig.DataPath, "hotver.txt")));
        Assert.Equal("6", Installed("hotver_num.txt"));
        Assert.Contains("/res/res_bundle_data.dat", _rig.HotresPaths);
        Assert.Equal(524288, Downloader.MaxMergeCount);
        Assert.Null(LoadingStage.panel);
        Assert.Null(Abonormal.panel);
        Assert.True(_rig.RunUntil(() => _rig.Events.Contains("2")), "event 2 was not reported");
        Assert.DoesNotContain("3", _rig.Events);
    }

    public static TheoryData<string, int?> ServerFailures => new()
    {
        { "nothing listens", null },
        { "server error", 500 },
        { "not found", 404 },
    };

    [Theory]
    [MemberData(nameof(ServerFailures))]
    public void An_update_server_that_is_not_reached_or_not_200_fails_quietly(string why, int? status)
    {
        if (status is { } code)
            _rig.Reply = _ => new TestResponse(code, "{}"u8.ToArray(), new Dictionary<string, string>());
        else
            AppConst.UpdateUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";

        _rig.Start();
        _rig.Settle();

        Assert.True(_rig.Completions.SequenceEqual([(false, false, "host"), (false, false, "script")]), why);
        Assert.Null(Abonormal.panel);
        Assert.Contains("接服务器失败，请检查网络", _rig.Stage.Log());
    }

    public static TheoryData<string, string> UnusableReplies => new()
    {
        { "not JSON", "<html>" },
        { "no version", """{"error_code":0}""" },
        { "no error code", """{"version":[{"version":"x"}]}""" },
        { "refused", """{"error_code":3,"version":[{"version":"x"}]}""" },
        { "empty version list", """{"error_code":0,"version":[]}""" },
        { "current but no url", VersionCheckRig.ReplyJson(AppConst.AppVersion, null) },
        { "url not enciphered", """{"error_code":0,"version":[{"version":"@V","url":"plain text!"}]}""" },
        { "down_type not a number", VersionCheckRig.ReplyJson(AppConst.AppVersion, "http://x", ("down_type", "fast")) },
        { "new version without size", VersionCheckRig.ReplyJson("0.0.1", "http://x", ("apkurl", DESEncrypt.encrypt("http://x/a.apk"))) },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void An_unusable_reply_asks_to_retry_and_confirm_asks_again(string why, string body)
    {
        var entries = _rig.Publish("5", Base);
        _rig.Install("5", entries);
        _rig.Reply = _ => TestResponse.Ok(body.Replace("@V", AppConst.AppVersion));

        _rig.Start();
        _rig.Settle();

        Assert.True(_rig.Completions.Count == 0, why);
        Assert.Equal("检查更新失败，请重试", Abonormal.content!.Value);
        Assert.Equal(("提示", "确定", "取消"), (Abonormal.titleLable!.Value, Abonormal.confirmLable!.Value, Abonormal.cancelLable!.Value));
        Assert.Contains("json parse error", _rig.Stage.Log());

        _rig.ReplyCurrent();
        _rig.Stage.Click(Abonormal.confirm!);
        _rig.Settle();

        Assert.Equal(2, _rig.UpdateRequests.Count);
        Assert.Equal([(false, true, "host"), (false, true, "script")], _rig.Completions);
    }

    [Fact]
    public void Cancelling_the_retry_quits()
    {
        _rig.Reply = _ => TestResponse.Ok("{}");
        _rig.Start();
        _rig.Settle();

        _rig.Stage.Click(Abonormal.cancel!);

        Assert.True(_rig.Runtime.QuitRequested);
        Assert.Empty(_rig.Completions);
    }

    [Theory]
    [InlineData("0", "Skip", false)]
    [InlineData("1", "Cancel", true)]
    [InlineData("abc", "Cancel", true)]
    [InlineData(null, "Cancel", true)]
    public void A_new_app_version_is_offered_with_skip_only_when_not_forced(string? force, string cancelText, bool cancelQuits)
    {
        AppConst.Language = "3";
        var more = new List<(string, string)> { ("size", "12345678"), ("apkurl", DESEncrypt.encrypt("https://example.invalid/app.apk")) };
        if (force is not null)
            more.Add(("force_update", force));
        _rig.Reply = _ => TestResponse.Ok(VersionCheckRig.ReplyJson("9.9.9_NEW", _rig.HotresUrl, more.ToArray()));

        _rig.Start();
        _rig.Settle();

        Assert.Equal("Detected a new version (11.8M), update to the latest version?", Abonormal.content!.Value);
        Assert.Equal(("Version update", "Update", cancelText), (Abonormal.titleLable!.Value, Abonormal.confirmLable!.Value, Abonormal.cancelLable!.Value));

        // Off Android the package address opens in the browser and the offer stays up.
        _rig.Stage.Click(Abonormal.confirm!);
        Assert.Equal(["https://example.invalid/app.apk"], _rig.Opened);
        Assert.NotNull(Abonormal.panel);

        _rig.Stage.Click(Abonormal.cancel!);
        Assert.Equal(cancelQuits, _rig.Runtime.QuitRequested);
        if (cancelQuits)
            Assert.Empty(_rig.Completions);
        else
            Assert.Equal([(false, false, "host"), (false, false, "script")], _rig.Completions);
        Assert.Empty(_rig.HotresPaths);
    }

    [Theory]
    [InlineData("PESKA10001", false)]
    [InlineData("GFP", false)]
    [InlineData("GFPC0001", true)]
    public void On_the_Windows_desktop_only_GFPC_channels_are_offered_a_new_app_version(string channelCode, bool offered)
    {
        Restage(RuntimePlatform.WindowsPlayer);
        AppConst.ChannelCode = channelCode;
        var entries = _rig.Publish("5", Base);
        _rig.Install("5", entries);
        _rig.Reply = _ => TestResponse.Ok(VersionCheckRig.ReplyJson("9.9.9_NEW", _rig.HotresUrl,
            ("size", "1048576"), ("apkurl", DESEncrypt.encrypt("https://example.invalid/app.apk")), ("force_update", "0")));

        _rig.Start();
        _rig.Settle();

        Assert.Equal("Windows", _rig.UpdateRequests[0].Form["type"]);
        if (offered)
        {
            Assert.Empty(_rig.Completions);
            Assert.StartsWith("检测到有新版本（1.0M）", Abonormal.content!.Value);
        }
        else
        {
            Assert.Null(Abonormal.panel);
            Assert.Equal([(false, true, "host"), (false, true, "script")], _rig.Completions);
            Assert.Equal(["/res/hotver_num.txt"], _rig.HotresPaths);
        }
    }

    [Fact]
    public void A_failed_download_asks_and_confirm_starts_again_from_the_version_number()
    {
        var old = _rig.Publish("5", Base);
        _rig.Install("5", old);
        _rig.Publish("6", ("lua/lua_main.zip", "lua/main.lua", "print('v2')"));
        _rig.ReplyCurrent();
        var broken = true;
        _rig.Hotres = r => broken && r.PathWithoutQuery.EndsWith(HotResDownloader.IntegrationFileName) ? new TestResponse(500, [], new Dictionary<string, string>()) : null;

        _rig.Start();
        _rig.Settle();

        Assert.Empty(_rig.Completions);
        Assert.Equal("网络不稳定，下载数据包失败，请重试？", Abonormal.content!.Value);
        Assert.Equal("提示", Abonormal.titleLable!.Value);
        Assert.False(File.Exists(Path.Combine(_rig.DataPath, "lua/main.lua")));

        broken = false;
        var before = _rig.HotresPaths.Count(p => p == "/res/hotver_num.txt");
        _rig.Stage.Click(Abonormal.confirm!);
        _rig.Settle();

        Assert.Equal([(true, true, "host"), (true, true, "script")], _rig.Completions);
        Assert.Equal(before + 1, _rig.HotresPaths.Count(p => p == "/res/hotver_num.txt"));
        Assert.Single(_rig.UpdateRequests);
        Assert.Equal("print('v2')", Installed("lua/main.lua"));
        Assert.True(_rig.RunUntil(() => _rig.Events.Contains("3") && _rig.Events.Contains("2")), "events 3 and 2 were not reported");
    }

    [Fact]
    public void Archives_already_in_the_zip_folder_skip_the_download()
    {
        var old = _rig.Publish("5", Base);
        _rig.Install("5", old);
        var release = _rig.Publish("6", ("lua/lua_main.zip", "lua/main.lua", "print('v2')"));
        Directory.CreateDirectory(Path.Combine(Util.DataZipPath, "lua"));
        File.Copy(Path.Combine(_rig.ReleaseRoot, "res", "lua", "lua_main.zip"), Path.Combine(Util.DataZipPath, "lua", "lua_main.zip"));

        _rig.ReplyCurrent();
        _rig.Start();
        _rig.Settle();

        Assert.Equal([(true, true, "host"), (true, true, "script")], _rig.Completions);
        Assert.DoesNotContain("/res/res_bundle_data.dat", _rig.HotresPaths);
        Assert.Equal("print('v2')", Installed("lua/main.lua"));
        Assert.Equal(VersionList.Encode(release.ToArray()), File.ReadAllBytes(Path.Combine(_rig.DataPath, "hotver.txt")));
    }

    [Fact]
    public void A_broken_archive_fails_unpacking_and_confirm_starts_again()
    {
        var old = _rig.Publish("5", Base);
        _rig.Install("5", old);
        var release = _rig.Publish("6", ("lua/lua_main.zip", "lua/main.lua", "print('v2')"));
        // The server lists a "zip" that is not one: its MD5 matches, so only unpacking can fail.
        var junk = "not a zip at all"u8.ToArray();
        var res = Path.Combine(_rig.ReleaseRoot, "res");
        File.WriteAllBytes(Path.Combine(res, HotResDownloader.IntegrationFileName), junk);
        release[0].md5 = UpdateTestEnv.Md5(junk);
        release[0].size = junk.Length;
        release[0].startPos = 0;
        release[0].endPos = (uint)junk.Length - 1;
        File.WriteAllBytes(Path.Combine(res, "hotver.txt"), VersionList.Encode(release.ToArray()));
        _rig.ReplyCurrent();

        _rig.Start();
        _rig.Settle();

        Assert.Equal("更新异常，请重试", Abonormal.content!.Value);
        Assert.Empty(_rig.Completions);
        Assert.Equal(VersionList.Encode(old.ToArray()), File.ReadAllBytes(Path.Combine(_rig.DataPath, "hotver.txt")));

        _rig.Stage.Click(Abonormal.cancel!);
        Assert.True(_rig.Runtime.QuitRequested);
    }

    [Fact]
    public void On_mobile_data_the_hot_update_size_is_asked_first()
    {
        Restage(RuntimePlatform.LinuxPlayer, NetworkReachability.ReachableViaCarrierDataNetwork);
        AppConst.Language = "3";
        var old = _rig.Publish("5", Base);
        _rig.Install("5", old);
        var release = _rig.Publish("6", ("lua/lua_main.zip", "lua/main.lua", "print('v2')"));
        release[0].size = 12345678;
        File.WriteAllBytes(Path.Combine(_rig.ReleaseRoot, "res", "hotver.txt"), VersionList.Encode(release.ToArray()));
        _rig.ReplyCurrent();

        _rig.Start();
        _rig.Settle();

        Assert.Equal("This version is 11.8MB in size. Please update the game before entering. \n\n<size=30>You are currently using mobile data.</size>", Abonormal.content!.Value);
        Assert.Equal(("Version update", "Update", "Cancel"), (Abonormal.titleLable!.Value, Abonormal.confirmLable!.Value, Abonormal.cancelLable!.Value));
        Assert.Equal(1, _rig.HotresStarts);
        Assert.DoesNotContain("/res/res_bundle_data.dat", _rig.HotresPaths);

        _rig.Stage.Click(Abonormal.cancel!);
        Assert.True(_rig.Runtime.QuitRequested);
        Assert.Empty(_rig.Completions);
    }

    [Fact]
    public void A_missing_version_number_fails_quietly()
    {
        _rig.ReplyCurrent();
        _rig.Start();
        _rig.Settle();

        Assert.Equal([(false, false, "host"), (false, false, "script")], _rig.Completions);
        Assert.Null(Abonormal.panel);
        Assert.Contains("get version num = ", _rig.Stage.Log());
    }

    [Theory]
    [InlineData(false, "   ", "/res")]
    [InlineData(false, "/low", "/low")]
    [InlineData(true, "/low", "/res")]
    public void Android_without_ASTC_takes_the_low_address_unless_it_is_blank(bool astc, string low, string expected)
    {
        _rig.Dispose();
        _rig = new VersionCheckRig(RuntimePlatform.Android);
        var facts = PlatformFacts.Current;
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = facts.Platform,
            DataPath = facts.DataPath,
            StreamingAssetsPath = facts.StreamingAssetsPath,
            PersistentDataPath = facts.PersistentDataPath,
            Reachability = facts.Reachability,
            SupportsAstc = astc,
        };
        var lowUrl = low.StartsWith('/') ? _rig.HotresUrl.Replace("/res", low) : low;
        _rig.Reply = _ => TestResponse.Ok(VersionCheckRig.ReplyJson(AppConst.AppVersion, _rig.HotresUrl, ("hotres_url_low", DESEncrypt.encrypt(lowUrl))));

        _rig.Start();
        _rig.Settle();

        Assert.Equal("Android", _rig.UpdateRequests[0].Form["type"]);
        Assert.EndsWith(expected, UpdateManager.Instance.hotresUpdateUrl);
        Assert.Contains("support ASTC_RGBA_8x8 : " + astc, _rig.Stage.Log());
    }

    [Fact]
    public void On_Android_with_installing_on_the_package_is_downloaded_and_handed_to_the_installer()
    {
        Restage(RuntimePlatform.Android);
        AppConst.EnableInstallApk = true;
        var package = new byte[3 * 1048576 + 123];
        new Random(5).NextBytes(package);
        Directory.CreateDirectory(Path.Combine(_rig.ReleaseRoot, "apk"));
        File.WriteAllBytes(Path.Combine(_rig.ReleaseRoot, "apk", "app.apk"), package);
        var layer = new DesktopNativeLayer();
        var savedLayer = NativeBridge.Layer;
        NativeBridge.Layer = layer;
        try
        {
            _rig.Reply = _ => TestResponse.Ok(VersionCheckRig.ReplyJson("9.9.9_NEW", _rig.HotresUrl,
                ("size", package.Length.ToString()), ("apkurl", DESEncrypt.encrypt(_rig.HotresUrl.Replace("/res", "/apk/app.apk")))));
            _rig.Start();
            _rig.Settle();

            _rig.Stage.Click(Abonormal.confirm!);
            Assert.Null(Abonormal.panel);
            Assert.True(_rig.RunUntil(() => layer.Calls.Contains("InstallAPK")), "the installer was not called");

            Assert.Equal(package, File.ReadAllBytes(PlatformFacts.Current.PersistentDataPath + AppConst.ApkName));
            Assert.Equal((1f, "3.0M/3.0M"), (UpdateManager.Instance.percent, UpdateManager.Instance.description));
            Assert.Empty(_rig.Completions);
            Assert.Empty(_rig.Opened);
        }
        finally
        {
            NativeBridge.Layer = savedLayer;
        }
    }

    [Fact]
    public void A_failed_package_download_asks_to_retry()
    {
        Restage(RuntimePlatform.Android);
        CheckGameVersion.DownloadApk(_rig.HotresUrl + "/missing.apk");
        Assert.True(_rig.RunUntil(() => Abonormal.panel is not null));
        Assert.Equal("网络不稳定，版本更新失败，请重试？", Abonormal.content!.Value);
        Assert.False(File.Exists(PlatformFacts.Current.PersistentDataPath + AppConst.ApkName));
    }

    [Fact]
    public void A_Google_Play_channel_opens_the_store_even_when_installing_is_on()
    {
        Restage(RuntimePlatform.Android);
        AppConst.EnableInstallApk = true;
        AppConst.ChannelCode = "HPLRM62718";
        var layer = new DesktopNativeLayer();
        var savedLayer = NativeBridge.Layer;
        NativeBridge.Layer = layer;
        try
        {
            _rig.Reply = _ => TestResponse.Ok(VersionCheckRig.ReplyJson("9.9.9_NEW", _rig.HotresUrl,
                ("size", "10"), ("apkurl", DESEncrypt.encrypt("https://example.invalid/app.apk"))));
            _rig.Start();
            _rig.Settle();
            _rig.Stage.Click(Abonormal.confirm!);

            Assert.Equal(["UpdateGooglePlay"], layer.Calls);
            Assert.Empty(_rig.Opened);
        }
        finally
        {
            NativeBridge.Layer = savedLayer;
        }
    }

    [Fact]
    public void Without_a_dialog_to_show_the_check_ends_as_failed()
    {
        _rig.Dispose();
        _rig = new VersionCheckRig();
        _rig.Stage.NoticeLayer!.Runtime.Destroy(_rig.Stage.NoticeLayer);
        _rig.Stage.Tick();
        _rig.Reply = _ => TestResponse.Ok("{}");

        _rig.Start();
        Assert.True(_rig.RunUntil(() => _rig.Completed), "the check hung without a dialog");
        Assert.Equal([(false, false, "host"), (false, false, "script")], _rig.Completions);
    }
}
