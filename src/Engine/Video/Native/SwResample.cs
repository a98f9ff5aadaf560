using System.Runtime.InteropServices;

namespace Pesk.Engine.Video.Native;

/// <summary>libswresample (FFmpeg 5.1, major 4): sound to interleaved float samples.</summary>
internal static unsafe partial class SwResample
{
    public const string Library = "libswresample.so.4";
    public const int Major = 4;

    [LibraryImport(Library)] public static partial uint swresample_version();

    [LibraryImport(Library)]
    public static partial int swr_alloc_set_opts2(
        nint* context, byte* outLayout, int outFormat, int outRate,
        byte* inLayout, int inFormat, int inRate, int logOffset, nint logContext);

    [LibraryImport(Library)] public static partial int swr_init(nint context);
    [LibraryImport(Library)] public static partial int swr_convert(nint context, byte** output, int outCount, byte** input, int inCount);
    [LibraryImport(Library)] public static partial int swr_get_out_samples(nint context, int inSamples);
    [LibraryImport(Library)] public static partial void swr_free(nint* context);
}
