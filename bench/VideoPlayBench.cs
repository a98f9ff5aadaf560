using System.Diagnostics;
using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Video;
using Pesk.Testing;
using Pesk.Testing.Video;

namespace Pesk.Bench;

/// <summary>
/// Decoding a 720p H.264 clip (10 s at 30 frames a second, made with ffmpeg in the run) to RGBA
/// through the player's worker (<see cref="VideoStream"/>: decoder, conversion, frame ring),
/// frames taken as fast as they come, against <c>ffmpeg -pix_fmt rgba -f null -</c> on the same
/// file. Both sides convert every picture from the decoder's YUV 4:2:0 to RGBA with swscale's
/// bicubic setting (an unscaled conversion), and both let FFmpeg choose the decoder's threads
/// (its default, and the player's). ffmpeg's time is its own "-benchmark" real time, which leaves
/// out process start and opening the file; ours counts from creating the stream, opening and
/// probing included. Also shown: ffmpeg without the conversion, and the main thread's cost per
/// frame of a headless player showing the clip in real time.
/// </summary>
public sealed class VideoPlayBench : IBenchmark
{
    private const double Target = 0.7;
    private const int Seconds = 10;
    private const int Fps = 30;

    public string Name => "videoplay";

    public void Run(BenchReport report)
    {
        if (!UpdateArchiveSet.HasTool("ffmpeg"))
            throw new InvalidOperationException("ffmpeg is needed for the clip and the reference (scripts/setup installs it)");
        if (!VideoLibrary.Default.IsAvailable)
            throw new InvalidOperationException(VideoLibrary.Default.Problem);
        EngineLog.ConsoleOutput = false;
        using var folder = new TempFolder("pesk-videoplay-");
        var clip = folder.Combine("clip720.mp4");
        TestClips.Run(["-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1280x720:r={Fps}:d={Seconds}",
            "-c:v", "libx264", "-preset", "medium", "-crf", "23", "-pix_fmt", "yuv420p", clip]);
        var frames = Seconds * Fps;

        double ours = double.MaxValue, reference = double.MaxValue, plain = double.MaxValue;
        for (var round = 0; round < 6; round++)
        {
            var t = Ours(clip, frames);
            var r = Ffmpeg(clip, true);
            var p = Ffmpeg(clip, false);
            if (round == 0)
                continue; // warm-up: caches, the JIT
            ours = Math.Min(ours, t);
            reference = Math.Min(reference, r);
            plain = Math.Min(plain, p);
        }
        var (mean, worst) = MainThread(clip);

        report.Figure("clip", frames, "frames of 1280x720 H.264");
        report.Figure("ours.time", ours * 1000, "ms");
        report.Figure("ours.fps", frames / ours, "frames/s");
        report.Figure("ffmpeg.time", reference * 1000, "ms");
        report.Figure("ffmpeg.fps", frames / reference, "frames/s");
        report.Figure("ffmpeg_without_rgba.fps", frames / plain, "frames/s");
        report.Figure("main_thread.mean", mean, "µs a frame while playing (headless; the window adds the texture upload)");
        report.Figure("main_thread.worst", worst, "µs");
        report.Ratio(reference / ours, Target);
    }

    // Seconds to decode every frame through the player's worker.
    private static double Ours(string path, int expected)
    {
        var sw = Stopwatch.StartNew();
        using var stream = new VideoStream(VideoClip.FromLocation(path));
        var frames = 0;
        while (true)
        {
            if (stream.State == VideoStreamState.Failed)
                throw new InvalidOperationException(stream.Error);
            if (!stream.TryTake(out var f))
            {
                Thread.Yield();
                continue;
            }
            if (f.IsEnd)
                break;
            frames++;
            stream.Release(f.Pixels);
        }
        sw.Stop();
        if (frames != expected || stream.Error is not null)
            throw new InvalidOperationException($"decoded {frames} of {expected} frames; {stream.Error}");
        return sw.Elapsed.TotalSeconds;
    }

    // ffmpeg's own real time for decoding (and converting) every frame into the null muxer.
    private static double Ffmpeg(string path, bool rgba)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-nostdin", "-hide_banner", "-nostats", "-v", "info", "-benchmark", "-i", path, "-an" };
        if (rgba)
            args.AddRange(["-pix_fmt", "rgba", "-sws_flags", "bicubic"]);
        args.AddRange(["-f", "null", "-"]);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var all = output + errors.Result;
        var at = all.LastIndexOf("rtime=", StringComparison.Ordinal);
        if (p.ExitCode != 0 || at < 0)
            throw new InvalidOperationException("ffmpeg failed: " + all);
        var end = all.IndexOf('s', at + 6);
        return double.Parse(all[(at + 6)..end], CultureInfo.InvariantCulture);
    }

    // Microseconds of the frame loop per frame (mean, worst) while a player shows the clip at 60 frames a second.
    private static (double Mean, double Worst) MainThread(string path)
    {
        var rt = new Runtime();
        try
        {
            var player = rt.CreateObject("screen").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.Url = path;
            player.Play();
            Frames.TickUntil(rt, () => player.IsPrepared, step: 1 / 60.0);
            var ticks = new List<double>();
            var clock = Stopwatch.StartNew();
            var next = 0.0;
            while (player.IsPlaying && clock.Elapsed.TotalSeconds < 4)
            {
                next += 1 / 60.0;
                var sw = Stopwatch.StartNew();
                rt.Tick(1 / 60.0);
                ticks.Add(sw.Elapsed.TotalMicroseconds);
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (player.Frame < 60)
                throw new InvalidOperationException($"the player showed only {player.Frame} frames in 4 s");
            return (ticks.Average(), ticks.Max());
        }
        finally
        {
            rt.Shutdown();
        }
    }
}
