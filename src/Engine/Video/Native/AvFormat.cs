using System.Runtime.InteropServices;

namespace Pesk.Engine.Video.Native;

/// <summary>The calls of libavformat (FFmpeg 5.1, major 59) the decoder makes.</summary>
internal static unsafe partial class AvFormat
{
    public const string Library = "libavformat.so.59";
    public const int Major = 59;

    [LibraryImport(Library)] public static partial uint avformat_version();
    [LibraryImport(Library)] public static partial int avformat_network_init();
    [LibraryImport(Library)] public static partial nint avformat_alloc_context();
    [LibraryImport(Library)] public static partial int avformat_open_input(nint* context, byte* url, nint format, nint* options);
    [LibraryImport(Library)] public static partial int avformat_find_stream_info(nint context, nint* options);
    [LibraryImport(Library)] public static partial void avformat_close_input(nint* context);
    [LibraryImport(Library)] public static partial int av_find_best_stream(nint context, int type, int wanted, int related, nint* decoder, int flags);
    [LibraryImport(Library)] public static partial int av_read_frame(nint context, nint packet);
    [LibraryImport(Library)] public static partial int av_seek_frame(nint context, int stream, long timestamp, int flags);

    [LibraryImport(Library)]
    public static partial nint avio_alloc_context(
        nint buffer, int size, int writeFlag, nint opaque,
        delegate* unmanaged<nint, byte*, int, int> read,
        nint write,
        delegate* unmanaged<nint, long, int, long> seek);

    [LibraryImport(Library)] public static partial void avio_context_free(nint* context);
}
