using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.App;

public sealed class StartupTests : IDisposable
{
    private const string Config = """
        {"Channel":"Default","ChannelCode":"PESKA10001","LuaBundleMode":"false","UpdateMode":"false","UpdateCheck":"false",
         "UpdateUrl":"http://127.0.0.1:9/x","CheckStopServerUrl":"http://127.0.0.1:9/x","GM":"true","Visitor":"true",
         "Environment":"TEST","VersionFlag":"T1","ExcuteEnvironment":"DEFAULT","isReleaseEnvironment":"false",
         "isGameDotEnable":"false","GameIp":"127.0.0.1","GamePort":"7778","WebIp":"127.0.0.1","WebPort":"9"}
        """;

    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private SceneObject StartEntry()
    {
        var app = _box.Runtime.CreateObject("AppMain");
        app.AddComponent<AppMain>();
        return app;
    }

    private bool StartupObjectsExist() =>
        _box.Runtime.Find("GameManager") is not null && _box.Runtime.Find("EventSystem") is not null;

    [Fact]
    public void Configuration_is_read_then_the_startup_objects_are_created()
    {
        File.WriteAllText(Path.Combine(_box.Package, "config.txt"), Config);
        StartEntry();
        Assert.Equal("TEST", AppConst.VersionFlag);
        Assert.True(_box.TickUntil(StartupObjectsExist));
        Assert.Equal("T1", AppConst.VersionFlag);
        Assert.Equal(30, _box.Runtime.TargetFrameRate);
        Assert.Contains("AppMain LoadConfig CheckInit...", _box.LogText());
        _box.Ticks(2);
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("this is not json")]
    [InlineData("""{"Channel": 5}""")]
    [InlineData("[]")]
    public void A_broken_or_missing_configuration_is_logged_and_startup_goes_on(string? content)
    {
        if (content is not null)
            File.WriteAllText(Path.Combine(_box.Package, "config.txt"), content);
        StartEntry();
        Assert.True(_box.TickUntil(StartupObjectsExist));
        Assert.Contains("AppMain.LoadConfig err ", _box.LogText());
        Assert.Equal("Default", AppConst.Channel);
    }

    [Fact]
    public void Existing_startup_objects_are_left_alone()
    {
        File.WriteAllText(Path.Combine(_box.Package, "config.txt"), Config);
        File.Delete(Path.Combine(_box.Builtin, "Prefabs", "GameManager.json"));
        File.Delete(Path.Combine(_box.Builtin, "Prefabs", "EventSystem.json"));
        var gm = _box.Runtime.CreateObject("GameManager");
        var es = _box.Runtime.CreateObject("EventSystem");
        StartEntry();
        _box.Ticks(10);
        Assert.Same(gm, _box.Runtime.Find("GameManager"));
        Assert.Same(es, _box.Runtime.Find("EventSystem"));
        Assert.DoesNotContain("no built-in template", _box.LogText());
        Assert.Single(_box.Runtime.Roots, r => r.Name == "GameManager");
    }

    [Fact]
    public void A_second_entry_component_removes_its_own_object_at_once()
    {
        File.WriteAllText(Path.Combine(_box.Package, "config.txt"), Config);
        var first = StartEntry();
        Assert.True(_box.TickUntil(StartupObjectsExist));
        var second = StartEntry();
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first.GetComponent<AppMain>(), AppMain.Instance);
        _box.Ticks(5);
        Assert.Single(_box.Runtime.Roots, r => r.Name == "GameManager");
    }

    [Theory]
    [InlineData("", DEVICE_NAME.OTHERS)]
    [InlineData("Xiaomi 9", DEVICE_NAME.OTHERS)]
    [InlineData("Xiaomi Mi 11 Ultra", DEVICE_NAME.XIAOMI)]
    [InlineData("xiaomi mi 11 ultra", DEVICE_NAME.OTHERS)]
    [InlineData("Pixel 7 Pro 5G", DEVICE_NAME.OTHERS)]
    public void Main_records_the_device_name_from_the_model(string model, DEVICE_NAME expected)
    {
        var facts = PlatformFacts.Current;
        PlatformFacts.Current = new PlatformFacts { DeviceModel = model, PersistentDataPath = facts.PersistentDataPath, StreamingAssetsPath = facts.StreamingAssetsPath };
        try
        {
            Util.SetDeviceInformation(DEVICE_NAME.XIAOMI, DEVICE_TYPE.IOS);
            var gm = _box.Runtime.CreateObject("GameManager");
            gm.AddComponent<Main>();
            Assert.Equal(expected, Util.GetDeviceName());
            Assert.Equal(DEVICE_TYPE.ANDROID, Util.GetDeviceType());
            Assert.False(_box.Runtime.Input.MultiTouchEnabled);
        }
        finally
        {
            PlatformFacts.Current = facts;
        }
    }
}
