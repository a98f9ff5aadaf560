namespace Pesk.EndToEnd;

public sealed class HeadlessStartTests
{
    private const string Config = """
        {"Channel":"Default","ChannelCode":"PESKA10001","LuaBundleMode":"false","UpdateMode":"false","UpdateCheck":"false",
         "UpdateUrl":"http://127.0.0.1:9/x","CheckStopServerUrl":"http://127.0.0.1:9/x","GM":"true","Visitor":"true",
         "Environment":"TEST","VersionFlag":"TEST","ExcuteEnvironment":"DEFAULT","isReleaseEnvironment":"false",
         "isGameDotEnable":"false","GameIp":"127.0.0.1","GamePort":"7778","WebIp":"127.0.0.1","WebPort":"9"}
        """;

    private static string[] Args(TempFolders f, int frames = 90) =>
        new[] { "--headless", "--frames", frames.ToString(), "--package", f.Package, "--data", f.Data };

    [Fact]
    public void A_headless_start_reads_the_configuration_and_logs_to_the_data_folder()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config);
        f.WriteMain();
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Contains("AppMain LoadConfig CheckInit...", log);
        Assert.DoesNotContain("no built-in template", log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void A_broken_configuration_is_logged_and_startup_goes_on(string? content)
    {
        using var f = new TempFolders();
        if (content is not null)
            File.WriteAllText(Path.Combine(f.Package, "config.txt"), content);
        f.WriteMain();
        var r = PeskProcess.Run(Args(f, 30));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Contains("AppMain.LoadConfig err ", log);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--platform", "amiga")]
    [InlineData("--nonsense", "")]
    public void Bad_options_explain_themselves(string option, string value)
    {
        var args = value.Length == 0 ? new[] { option } : new[] { option, value };
        var r = PeskProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: Pesk", r.StdErr);
    }

    [Fact]
    public void Without_a_display_the_window_mode_says_what_to_do()
    {
        using var f = new TempFolders();
        var r = PeskProcess.Run(new[] { "--frames", "1", "--package", f.Package, "--data", f.Data },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--headless", r.StdErr);
        Assert.Contains("xvfb-run", r.StdErr);
    }
}
