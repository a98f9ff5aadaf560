using Pesk.Engine.Platform;

namespace Pesk.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = Options.Parse(new[] { "--headless", "--frames", "90", "--package", "P", "--data", "D", "--screenshot", "s.png", "--platform", "android", "--size", "800x600", "--fast", "--startup-report" });
        Assert.True(o.Headless);
        Assert.True(o.Fast);
        Assert.True(o.StartupReport);
        Assert.Equal(90, o.Frames);
        Assert.Equal(("P", "D", "s.png"), (o.Package, o.Data, o.Screenshot));
        Assert.Equal(RuntimePlatform.Android, o.Platform);
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("windows", RuntimePlatform.WindowsPlayer)]
    [InlineData("Linux", RuntimePlatform.LinuxPlayer)]
    [InlineData("other", RuntimePlatform.Other)]
    public void Platform_names_are_case_insensitive(string name, RuntimePlatform expected) =>
        Assert.Equal(expected, Options.Parse(new[] { "--platform", name }).Platform);

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "big")]
    [InlineData("--platform", "amiga")]
    [InlineData("--what")]
    [InlineData("--dev")]
    [InlineData("--dev", "content", "--test", "content")]
    [InlineData("--dev", "content", "--package", "build/package")]
    [InlineData("--update-check")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => Options.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void The_development_and_test_options_are_read()
    {
        var dev = Options.Parse(["--dev", "content", "--headless", "--data", "D", "--update-check"]);
        Assert.Equal(("content", "D", true, true), (dev.Dev, dev.Data, dev.UpdateCheck, dev.Headless));
        var test = Options.Parse(["--test", "game"]);
        Assert.Equal("game", test.Test);
        var loose = Options.Parse(["--package", "P", "--scripts", "S", "--offline"]);
        Assert.Equal(("P", "S", true), (loose.Package, loose.Scripts, loose.Offline));
    }

    [Fact]
    public void The_packages_parent_is_the_data_path()
    {
        var root = Path.Combine(Path.GetTempPath(), "pesk-opt-" + Guid.NewGuid().ToString("N"));
        var facts = Folders.Facts(Options.Parse(new[] { "--package", root + "/game/StreamingAssets/", "--data", root + "/save", "--platform", "windows" }));
        Assert.Equal(root + "/game/StreamingAssets", facts.StreamingAssetsPath);
        Assert.Equal(root + "/game", facts.DataPath);
        Assert.Equal(root + "/save", facts.PersistentDataPath);
        Assert.Equal(RuntimePlatform.WindowsPlayer, facts.Platform);
    }
}
