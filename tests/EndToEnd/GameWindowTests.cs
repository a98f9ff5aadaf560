namespace Pesk.EndToEnd;

/// <summary>The packed sample game in its window, played with xdotool as a player would.</summary>
public sealed class GameWindowTests
{
    [Fact]
    public void A_plain_xdotool_click_on_the_start_button_opens_the_tank_and_escape_and_quit_close_the_game()
    {
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/xdotool"))
            return; // scripts/setup installs them
        using var f = new TempFolders();
        f.PackSampleGame(config =>
        {
            config["UpdateCheck"] = "false";
            config["GamePort"] = "1";
        });

        using var display = new VirtualDisplay();
        using var game = display.StartPesk("--package", f.Package, "--data", f.Data, "--frames", "9000");
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            f.WaitForLog(game, "Hall: shown");
            var window = display.Xdotool("search", "--sync", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // The start button's middle at 1280x720, counted from the top: one click, no delay.
            display.Xdotool("mousemove", "--window", window, "640", "470");
            display.Xdotool("click", "1");
            f.WaitForLog(game, "Tank: entered");

            // Escape, one quick tap, leaves the tank; in the hall it asks, and Quit ends the game.
            display.Xdotool("key", "--window", window, "Escape");
            f.WaitForLog(game, "Tank: left");
            display.Xdotool("key", "--window", window, "Escape");
            f.WaitForLog(game, "Hall: asked to quit");
            display.Xdotool("mousemove", "--window", window, "520", "436");
            display.Xdotool("click", "1");
            f.WaitForLog(game, "Hall: quit");
            Assert.True(game.WaitForExit(30_000), "the game did not end after Quit");
            Assert.True(game.ExitCode == 0, stderr.Result);
            // The window said where its input comes from, before the log file was open.
            Assert.Contains("Input: every press and release from the X server's events", stdout.Result + stderr.Result);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(true);
        }
    }
}
