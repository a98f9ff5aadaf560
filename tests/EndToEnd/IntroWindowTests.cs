using System.Diagnostics;
using System.Text.Json.Nodes;
using Pesk.Content.Build;

namespace Pesk.EndToEnd;

/// <summary>The packed sample game's intro in its window: it plays, and a click or Escape skips it to the hall.</summary>
public sealed class IntroWindowTests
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

    [Theory]
    [InlineData("click")]
    [InlineData("Escape")]
    public void The_intro_plays_in_the_window_and_is_skipped_to_the_hall(string skip)
    {
        if (!File.Exists("/usr/bin/xvfb-run") || !File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/ffmpeg"))
            return; // scripts/setup installs them
        using var f = new TempFolders();
        ContentBuilder.Build(new BuildOptions(Path.Combine(PeskProcess.RepoRoot, "content"), f.Package));
        var configPath = Path.Combine(f.Package, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["UpdateCheck"] = "false";
        File.WriteAllText(configPath, config.ToJsonString());

        using var display = new VirtualDisplay();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { PeskProcess.Executable, "--package", f.Package, "--data", f.Data, "--frames", "9000", "--offline" })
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
            WaitFor(f, game, "Intro: playing");
            var window = display.Xdotool("search", "--sync", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(1000);
            Assert.DoesNotContain("Hall: shown", Log(f));
            if (skip == "click")
            {
                display.Xdotool("mousemove", "--window", window, "300", "200");
                display.Xdotool("click", "1");
            }
            else
            {
                display.Xdotool("key", "--window", window, "Escape");
            }
            WaitFor(f, game, "Hall: shown");
            var log = Log(f);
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
