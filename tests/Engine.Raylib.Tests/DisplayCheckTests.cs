using System.Diagnostics;
using Pesk.Engine.Raylib;

namespace Pesk.Engine.Raylib.Tests;

public sealed class DisplayCheckTests
{
    [Fact]
    public void NoDisplayIsRefusedWithAMessageNamingHeadlessAndXvfb()
    {
        Assert.False(DisplayCheck.TryCheck(static _ => null, out var error));
        Assert.Contains("--headless", error);
        Assert.Contains("xvfb-run", error);
    }

    [Fact]
    public void ADisplayWhoseServerDoesNotAnswerIsRefused()
    {
        Assert.False(DisplayCheck.TryCheck(static name => name == "DISPLAY" ? ":4711" : null, out var error));
        Assert.Contains("does not answer", error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public void TheRunningDisplayPasses()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "window tests run under a display (xvfb-run)");
        Assert.True(DisplayCheck.TryCheck(out var error), error);
    }
}
