namespace Pesk.EndToEnd;

/// <summary>The packed sample game's intro in its window: it plays, and a click or Escape skips it to the hall.</summary>
public sealed class IntroWindowTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("Escape")]
    public void The_intro_plays_in_the_window_and_is_skipped_to_the_hall(string skip)
    {
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/ffmpeg"))
            return; // scripts/setup installs them
        using var f = new TempFolders();
        f.PackSampleGame(config => config["UpdateCheck"] = "false");

        using var display = new VirtualDisplay();
        using var game = display.StartPesk("--package", f.Package, "--data", f.Data, "--frames", "9000", "--offline");
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            f.WaitForLog(game, "Intro: playing");
            var window = display.Xdotool("search", "--sync", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(1000);
            Assert.DoesNotContain("Hall: shown", f.ReadLog());
            if (skip == "click")
            {
                display.Xdotool("mousemove", "--window", window, "300", "200");
                display.Xdotool("click", "1");
            }
            else
            {
                display.Xdotool("key", "--window", window, "Escape");
            }
            f.WaitForLog(game, "Hall: shown");
            var log = f.ReadLog();
            var ended = log[(log.IndexOf("Intro: ended at ", StringComparison.Ordinal) + 16)..].Split(' ')[0];
            // Skipped part way: the clip is 4 s long.
            Assert.InRange(double.Parse(ended, System.Globalization.CultureInfo.InvariantCulture), 0.3, 3.5);
            Assert.DoesNotContain("asked to quit", log);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(true);
            game.WaitForExit();
        }
        Assert.DoesNotContain("VideoPlayer", stderr.Result + stdout.Result);
    }
}
