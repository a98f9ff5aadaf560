namespace Pesk.DevServer.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void Defaults_are_the_sample_games_ports_and_the_hosts_app_version()
    {
        Assert.True(DevServerOptions.TryParse([], out var o, out _));
        Assert.Equal((48080, 7778, "build/release", false), (o.HttpPort, o.GamePort, o.ReleaseDir, o.Quiet));
        Assert.Equal(Pesk.Host.App.AppConst.AppVersion, o.AppVersion);
    }

    [Fact]
    public void Every_option_is_taken()
    {
        Assert.True(DevServerOptions.TryParse(["--http", "0", "--game", "9000", "--release", "r", "--app-version", "1_X", "--quiet"], out var o, out _));
        Assert.Equal((0, 9000, "r", "1_X", true), (o.HttpPort, o.GamePort, o.ReleaseDir, o.AppVersion, o.Quiet));
        Assert.Equal((null, null, 1, null, 0), (o.DownType, o.DownSwitch, o.DownMerge, o.HotResUrl, o.ThrottleKBps));
        Assert.True(DevServerOptions.TryParse(["--down-type", "3", "--down-switch", "1", "--down-merge", "0", "--hotres-url", "http://127.0.0.1:8080/res/", "--throttle", "64"], out o, out _));
        Assert.Equal((3, 1, 0, "http://127.0.0.1:8080/res", 64), (o.DownType, o.DownSwitch, o.DownMerge, o.HotResUrl, o.ThrottleKBps));
    }

    [Theory]
    [InlineData("--http", "65536")]
    [InlineData("--http", "-1")]
    [InlineData("--game", "x")]
    [InlineData("--release")]
    [InlineData("--verbose")]
    [InlineData("--down-type", "two")]
    [InlineData("--throttle", "-5")]
    [InlineData("--throttle", "2097152")]
    [InlineData("--hotres-url", "ftp://127.0.0.1/res")]
    [InlineData("--hotres-url", "res")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(DevServerOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}
