using System.Diagnostics;
using System.Text.Json.Nodes;
using Pesk.Content.Build;

namespace Pesk.EndToEnd;

/// <summary>The packed sample game in its window, played with xdotool as a player would.</summary>
public sealed class GameWindowTests
{
    private static string Log(TempFolders f)
    {
        if (!File.Exists(f.LogPath))
            return "";
        using var s = new FileStream(f.LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    private static void WaitFor(TempFolders f, Process game, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!Log(f).Contains(line, StringComparison.Ordinal))
        {
            if (game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"no \"{line}\" in the log:\n" + Log(f));
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_plain_xdotool_click_on_the_start_button_opens_the_tank_and_escape_and_quit_close_the_game()
    {
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/xdotool"))
            return; // scripts/setup installs them
        using var f = new TempFolders();
        ContentBuilder.Build(new BuildOptions(Path.Combine(PeskProcess.RepoRoot, "content"), f.Package));
        var configPath = Path.Combine(f.Package, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["UpdateCheck"] = "false";
        config["GamePort"] = "1";
        File.WriteAllText(configPath, config.ToJsonString());

        using var display = new VirtualDisplay();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { PeskProcess.Executable, "--package", f.Package, "--data", f.Data, "--frames", "9000" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in display.Environment)
        {
            if (v is null)
                psi.Environment.Remove(k);
            else
                psi.Environment[k] = v;
        }
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            WaitFor(f, game, "Hall: shown");
            var window = display.Xdotool("search", "--sync", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // The start button's middle at 1280x720, counted from the top: one click, no delay.
            display.Xdotool("mousemove", "--window", window, "640", "470");
            display.Xdotool("click", "1");
            WaitFor(f, game, "Tank: entered");

            // Escape, one quick tap, leaves the tank; in the hall it asks, and Quit ends the game.
            display.Xdotool("key", "--window", window, "Escape");
            WaitFor(f, game, "Tank: left");
            display.Xdotool("key", "--window", window, "Escape");
            WaitFor(f, game, "Hall: asked to quit");
            display.Xdotool("mousemove", "--window", window, "520", "436");
            display.Xdotool("click", "1");
            WaitFor(f, game, "Hall: quit");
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
