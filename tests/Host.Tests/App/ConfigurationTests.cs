using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.App;

public sealed class ConfigurationTests : IDisposable
{
    private readonly HostSandbox _box = new();

    private static readonly (string Key, string Value)[] Full =
    {
        ("Channel", "Web"), ("ChannelCode", "ABCDE12345"), ("LuaBundleMode", "true"), ("UpdateMode", "true"),
        ("UpdateCheck", "false"), ("UpdateUrl", "http://u/x"), ("CheckStopServerUrl", "http://s/x"), ("GM", "false"),
        ("Visitor", "false"), ("Environment", "DEV"), ("VersionFlag", "BETA"), ("ExcuteEnvironment", "E1"),
        ("isReleaseEnvironment", "true"), ("GameIp", "10.0.0.5"), ("GamePort", "9000"), ("WebIp", "10.0.0.6"),
        ("WebPort", "9001"), ("Language", "3"),
    };

    private static string Json(IEnumerable<(string Key, string Value)> pairs, string? raw = null)
    {
        var body = string.Join(",", pairs.Select(p => $"\"{p.Key}\":\"{p.Value}\""));
        return "{" + body + (raw is null ? "" : "," + raw) + "}";
    }

    private static IEnumerable<(string, string)> With(string key, string value) =>
        Full.Select(p => p.Key == key ? (key, value) : p);

    public void Dispose() => _box.Dispose();

    [Fact]
    public void Full_configuration_sets_every_field()
    {
        AppMain.InitConfig(Json(Full));
        Assert.Equal("Web", AppConst.Channel);
        Assert.True(AppConst.LuaBundleMode);
        Assert.True(AppConst.UpdateMode);
        Assert.False(AppConst.UpdateCheck);
        Assert.False(AppConst.GM);
        Assert.Equal("9001", AppConst.WebPort);
        Assert.Equal("3", AppConst.Language);
        Assert.Equal("1.2.12.230626_BETA", AppConst.AppVersion);
    }

    [Theory]
    [InlineData("True")]
    [InlineData("1")]
    [InlineData("TRUE")]
    [InlineData("")]
    public void Only_the_exact_text_true_counts_as_true(string value)
    {
        AppMain.InitConfig(Json(With("UpdateMode", value)));
        Assert.False(AppConst.UpdateMode);
        Assert.Equal("9001", AppConst.WebPort);
    }

    [Fact]
    public void A_json_boolean_stops_the_walk_at_its_key()
    {
        var json = Json(Full.Where(p => p.Key != "UpdateMode"), "\"UpdateMode\":true");
        Assert.ThrowsAny<Exception>(() => AppMain.InitConfig(json));
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.UpdateCheck);
        Assert.StartsWith("http://" + AppConst.DevServerHost + ":", AppConst.UpdateUrl);
    }

    [Fact]
    public void A_missing_required_key_keeps_later_defaults_and_skips_the_overrides()
    {
        CryptoPrefs.SetString("vossa_change_evn_key", "{\"Environment\":\"PROD\"}");
        NativeBridge.Layer = new DesktopNativeLayer(k => k == "PESK_CHANNEL_CODE" ? "NATIV00001" : null);
        try
        {
            Assert.ThrowsAny<Exception>(() => AppMain.InitConfig(Json(Full.Where(p => p.Key != "GameIp"))));
            Assert.Equal("DEV", AppConst.Environment);
            Assert.Equal("7778", AppConst.GamePort);
            Assert.Equal("48080", AppConst.WebPort);
            Assert.Equal("1", AppConst.Language);
            Assert.Equal("ABCDE12345", AppConst.ChannelCode);
        }
        finally
        {
            NativeBridge.Layer = new DesktopNativeLayer();
            CryptoPrefs.SetString("vossa_change_evn_key", "{}");
        }
    }

    [Theory]
    [InlineData(null, 10.0, false)]
    [InlineData("2.5", 2.5, false)]
    [InlineData("30", 30.0, false)]
    [InlineData("0", 10.0, true)]
    [InlineData("-1", 10.0, true)]
    [InlineData("ten", 10.0, true)]
    [InlineData("2,5", 10.0, true)]
    public void The_startup_timeout_is_read_in_seconds_and_a_bad_value_keeps_ten_seconds(string? value, double seconds, bool complains)
    {
        LOG.RegLogHander(true);
        AppMain.InitConfig(Json(value is null ? Full : Full.Append(("StartupTimeout", value))));
        Assert.Equal(TimeSpan.FromSeconds(seconds), AppConst.StartupTimeout);
        Assert.Equal("3", AppConst.Language);
        Assert.Equal(complains, File.Exists(_box.LogPath) && _box.LogText().Contains("config key StartupTimeout: \"" + value + "\" is not a number of seconds; using 10 s"));
    }

    [Fact]
    public void Without_version_the_default_version_joins_the_flag()
    {
        AppMain.InitConfig(Json(Full));
        Assert.Equal("1.2.12.230626", AppConst.Version);
        Assert.Equal("1.2.12.230626_BETA", AppConst.AppVersion);
    }

    [Theory]
    [InlineData("", "ABCDE12345")]
    [InlineData("null", "ABCDE12345")]
    [InlineData("NATIV00001", "NATIV00001")]
    public void The_native_channel_code_replaces_the_configured_one_unless_empty_or_null(string native, string expected)
    {
        NativeBridge.Layer = new DesktopNativeLayer(k => k == "PESK_CHANNEL_CODE" ? native : null);
        try
        {
            AppMain.InitConfig(Json(Full));
            Assert.Equal(expected, AppConst.ChannelCode);
        }
        finally
        {
            NativeBridge.Layer = new DesktopNativeLayer();
        }
    }

    [Theory]
    [InlineData("{\"Environment\":\"PROD\",\"GM\":\"true\",\"GamePort\":\"1234\"}", "PROD", true, "1234")]
    [InlineData("{\"GM\":\"True\"}", "DEV", false, "9000")]
    [InlineData("not json", "DEV", false, "9000")]
    [InlineData("[1,2]", "DEV", false, "9000")]
    public void The_developer_override_replaces_its_fields(string stored, string environment, bool gm, string port)
    {
        CryptoPrefs.SetString("vossa_change_evn_key", stored);
        try
        {
            AppMain.InitConfig(Json(Full));
            Assert.Equal(environment, AppConst.Environment);
            Assert.Equal(gm, AppConst.GM);
            Assert.Equal(port, AppConst.GamePort);
        }
        finally
        {
            CryptoPrefs.SetString("vossa_change_evn_key", "{}");
        }
    }

    [Fact]
    public void An_override_to_production_silences_the_facade()
    {
        CryptoPrefs.SetString("vossa_change_evn_key", "{\"Environment\":\"PROD\"}");
        try
        {
            AppMain.InitConfig(Json(Full));
            LOG.RegLogHander(true);
            LOG.Log("facade-line");
            Pesk.Engine.Logging.EngineLog.Info("engine-line");
            LogToFile.FlushLog();
            var text = _box.LogText();
            Assert.DoesNotContain("facade-line", text);
            Assert.Contains("engine-line", text);
        }
        finally
        {
            CryptoPrefs.SetString("vossa_change_evn_key", "{}");
        }
    }
}
