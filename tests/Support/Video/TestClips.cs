using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pesk.Testing.Video;

/// <summary>
/// Real clips made with Debian's ffmpeg for the video tests, once per process: SMPTE colour bars
/// with the frame number written as six black or white squares along the bottom edge (bit 0 on
/// the left), optionally with a 440 Hz tone. The files go in a folder removed when the process ends.
/// </summary>
public static class TestClips
{
    public const int Width = 160;
    public const int Height = 120;
    public const int Bits = 6;

    /// <summary>The seven bars of the top part, left to right, at 75 %.</summary>
    public static readonly (byte R, byte G, byte B)[] BarColours =
    [
        (191, 191, 191), (191, 191, 0), (0, 191, 191), (0, 191, 0), (191, 0, 191), (191, 0, 0), (0, 0, 191),
    ];

    private static readonly ConcurrentDictionary<string, Lazy<string>> s_made = new();
    private static readonly Lazy<string> s_folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "pesk-clips-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    /// <summary>A bars clip; <paramref name="container"/> "mp4" (H.264, AAC) or "webm" (VP9, Opus).</summary>
    /// <param name="fastStart">An MP4 with its index ahead of the pictures, so that a cut file still opens.</param>
    public static string Bars(double seconds = 2, int fps = 25, string container = "mp4", bool audio = false, int keyInterval = 10, int width = Width, int height = Height, bool fastStart = false)
    {
        var key = FormattableString.Invariant($"bars-{seconds}-{fps}-{width}x{height}-k{keyInterval}{(audio ? "-a" : "")}{(fastStart ? "-f" : "")}.{container}");
        return s_made.GetOrAdd(key, k => new Lazy<string>(() => Make(k, seconds, fps, container, audio, keyInterval, width, height, fastStart))).Value;
    }

    /// <summary>The bytes of <see cref="Bars"/>.</summary>
    public static byte[] BarsBytes(double seconds = 2, int fps = 25, string container = "mp4", bool audio = false) =>
        File.ReadAllBytes(Bars(seconds, fps, container, audio));

    /// <summary>The frame number written into an RGBA picture of the bars clip.</summary>
    public static int FrameNumber(ReadOnlySpan<byte> rgba, int width = Width, int height = Height)
    {
        var n = 0;
        var y = height - 20 + 8;
        for (var k = 0; k < Bits; k++)
        {
            var x = 4 + k * 20 + 8;
            if (rgba[(y * width + x) * 4 + 1] > 128)
                n |= 1 << k;
        }
        return n;
    }

    /// <summary>The colour at (x, y) of an RGBA picture.</summary>
    public static (byte R, byte G, byte B) Pixel(ReadOnlySpan<byte> rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/> of the expected colour.</summary>
    public static bool Near((byte R, byte G, byte B) actual, (byte R, byte G, byte B) expected, int tolerance = 24) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    private static string Make(string fileName, double seconds, int fps, string container, bool audio, int keyInterval, int width, int height, bool fastStart)
    {
        var path = Path.Combine(s_folder.Value, fileName);
        var filter = $"drawbox=x=4:y={height - 20}:w={Bits * 20 - 4}:h=16:color=black:t=fill";
        for (var k = 0; k < Bits; k++)
            filter += $",drawbox=x={4 + k * 20}:y={height - 20}:w=16:h=16:color=white:t=fill:enable='mod(floor(n/{1 << k}),2)'";
        var args = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", FormattableString.Invariant($"smptebars=s={width}x{height}:r={fps}:d={seconds}") };
        if (audio)
            args.AddRange(["-f", "lavfi", "-i", FormattableString.Invariant($"sine=frequency=440:sample_rate=48000:d={seconds}")]);
        args.AddRange(["-vf", filter, "-pix_fmt", "yuv420p", "-g", keyInterval.ToString()]);
        args.AddRange(container == "webm" ? ["-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8"] : ["-c:v", "libx264", "-preset", "veryfast"]);
        if (audio)
            args.AddRange(container == "webm" ? ["-c:a", "libopus"] : ["-c:a", "aac"]);
        if (fastStart)
            args.AddRange(["-movflags", "+faststart"]);
        args.Add(path);
        Run(args);
        return path;
    }

    /// <summary>Runs Debian's ffmpeg with <paramref name="args"/>; throws with its errors when it fails.</summary>
    public static void Run(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg could not be started");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        stdout.Wait();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
