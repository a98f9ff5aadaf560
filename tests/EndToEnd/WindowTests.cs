using Pesk.Engine.Assets;

namespace Pesk.EndToEnd;

public sealed class WindowTests
{
    [Fact]
    public void The_window_shows_the_first_scene_and_writes_a_screenshot()
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
            return; // scripts/setup installs it
        using var f = new TempFolders();
        f.WriteMain();
        var shot = Path.Combine(f.Root, "shot.png");
        // A display of its own, so that other window tests running at the same time are not disturbed.
        var r = PeskProcess.RunUnderVirtualDisplay(new[] { "--frames", "20", "--package", f.Package, "--data", f.Data, "--screenshot", shot });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var rgba = ImageCodec.Decode(File.ReadAllBytes(shot), out var w, out var h);
        Assert.Equal((1280, 720), (w, h));
        // The background is a blue gradient; the title in the middle is white.
        var corner = Pixel(rgba, w, 4, h - 4);
        Assert.True(corner.b > 120 && corner.b > corner.r + 60, $"corner {corner}");
        var whiteish = 0;
        for (var y = h / 2 - 80; y < h / 2; y++)
        {
            for (var x = w / 2 - 120; x < w / 2 + 120; x++)
            {
                var p = Pixel(rgba, w, x, y);
                if (p.r > 200 && p.g > 200 && p.b > 200)
                    whiteish++;
            }
        }
        Assert.True(whiteish > 500, $"title pixels: {whiteish}");
    }

    [Fact]
    public void The_sound_librarys_own_complaints_come_as_one_log_line_not_on_the_console()
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
            return;
        using var f = new TempFolders();
        f.WriteMain();
        // Without a readable configuration ALSA finds no device and complains at length.
        var r = PeskProcess.RunUnderVirtualDisplay(new[] { "--frames", "10", "--package", f.Package, "--data", f.Data },
            environment: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = Path.Combine(f.Root, "no-such-alsa.conf") });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var console = (r.StdOut + r.StdErr).Split('\n');
        Assert.DoesNotContain(console, l => l.StartsWith("ALSA lib ", StringComparison.Ordinal));
        var lines = console.Where(l => l.Contains("ALSA", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count <= 1, string.Join("\n", lines));
        if (lines.Count == 1)
            Assert.Contains("Sound: the ALSA library reported ", lines[0]);
    }

    private static (int r, int g, int b) Pixel(byte[] rgba, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
