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
    public void FullConfigurationSetsEveryField()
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
    public void OnlyTheExactTextTrueCountsAsTrue(string value)
    {
        AppMain.InitConfig(Json(With("UpdateMode", value)));
        Assert.False(AppConst.UpdateMode);
        Assert.Equal("9001", AppConst.WebPort);
    }

    [Fact]
    public void AJsonBooleanStopsTheWalkAtItsKey()
    {
        var json = Json(Full.Where(p => p.Key != "UpdateMode"), "\"UpdateMode\":true");
        Assert.ThrowsAny<Exception>(() => AppMain.InitConfig(json));
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.UpdateCheck);
        Assert.StartsWith("http://" + AppConst.DevServerHost + ":", AppConst.UpdateUrl);
    }

    [Fact]
    public void AMissingRequiredKeyKeepsLaterDefaultsAndSkipsTheOverrides()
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

    [Fact]
    public void WithoutVersionTheDefaultVersionJoinsTheFlag()
    {
        AppMain.InitConfig(Json(Full));
        Assert.Equal("1.2.12.230626", AppConst.Version);
        Assert.Equal("1.2.12.230626_BETA", AppConst.AppVersion);
    }

    [Theory]
    [InlineData("", "ABCDE12345")]
    [InlineData("null", "ABCDE12345")]
    [InlineData("NATIV00001", "NATIV00001")]
    public void TheNativeChannelCodeReplacesTheConfiguredOneUnlessEmptyOrNull(string native, string expected)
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
    public void TheDeveloperOverrideReplacesItsFields(string stored, string environment, bool gm, string port)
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
    public void AnOverrideToProductionSilencesTheFacade()
    {
        CryptoPrefs.SetString("vossa_change_evn_key", "{\"Environment\":\"PROD\"}");
        try
        {
            AppMain.InitConfig(Json(Full));
            LOG.RegLogHander(true);
            LOG.Log("facade-line");
            Pesk.Engine.EngineLog.Info("engine-line");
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
