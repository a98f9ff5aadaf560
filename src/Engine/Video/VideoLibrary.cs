using System.Runtime.InteropServices;
using Pesk.Engine.Logging;
using Pesk.Engine.Video.Native;

namespace Pesk.Engine.Video;

/// <summary>
/// Whether FFmpeg's libraries (Debian's libavformat59, libavcodec59, libavutil57, libswscale6
/// and libswresample4) can be used. Probed once per process; without them video is off: the
/// first use logs one warning and every video call does nothing.
/// </summary>
public sealed class VideoLibrary
{
    private static readonly Lazy<VideoLibrary> s_default = new(Probe);
    private int _warned;

    private VideoLibrary(bool available, string problem)
    {
        IsAvailable = available;
        Problem = problem;
    }

    /// <summary>The process's libraries.</summary>
    public static VideoLibrary Default => s_default.Value;

    public bool IsAvailable { get; }

    /// <summary>Why video is off; empty when it is on.</summary>
    public string Problem { get; }

    /// <summary>A library state without the libraries, for players that must behave as on a machine without them.</summary>
    internal static VideoLibrary Missing(string problem) => new(false, problem);

    /// <summary>True when video works; otherwise logs the reason the first time it is asked and gives false.</summary>
    public bool Check()
    {
        if (IsAvailable)
            return true;
        if (Interlocked.Exchange(ref _warned, 1) == 0)
            EngineLog.Warning("Video is off: " + Problem);
        return false;
    }

    private static VideoLibrary Probe()
    {
        (string Name, int Major)[] libraries =
        [
            (AvUtil.Library, AvUtil.Major),
            (AvCodec.Library, AvCodec.Major),
            (AvFormat.Library, AvFormat.Major),
            (SwScale.Library, SwScale.Major),
            (SwResample.Library, SwResample.Major),
        ];
        var missing = libraries.Where(l => !NativeLibrary.TryLoad(l.Name, out _)).Select(l => l.Name).ToList();
        if (missing.Count > 0)
        {
            return new VideoLibrary(false,
                "FFmpeg's libraries could not be loaded (" + string.Join(", ", missing) + "); "
                + "install libavformat59, libavcodec59, libavutil57, libswscale6 and libswresample4");
        }
        try
        {
            uint[] versions = [AvUtil.avutil_version(), AvCodec.avcodec_version(), AvFormat.avformat_version(), SwScale.swscale_version(), SwResample.swresample_version()];
            for (var i = 0; i < libraries.Length; i++)
            {
                if (versions[i] >> 16 != libraries[i].Major)
                    return new VideoLibrary(false, $"{libraries[i].Name} reports version {versions[i] >> 16}.{(versions[i] >> 8) & 0xFF}, not {libraries[i].Major}");
            }
            AvUtil.av_log_set_level(AvAbi.LogFatal);
            AvFormat.avformat_network_init();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new VideoLibrary(false, "FFmpeg's libraries could not be used: " + ex.Message);
        }
        return new VideoLibrary(true, "");
    }
}
