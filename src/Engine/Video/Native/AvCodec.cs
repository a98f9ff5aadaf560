using System.Runtime.InteropServices;

namespace Pesk.Engine.Video.Native;

/// <summary>The calls of libavcodec (FFmpeg 5.1, major 59) the decoder makes.</summary>
internal static unsafe partial class AvCodec
{
    public const string Library = "libavcodec.so.59";
    public const int Major = 59;

    [LibraryImport(Library)] public static partial uint avcodec_version();
    [LibraryImport(Library)] public static partial nint avcodec_alloc_context3(nint codec);
    [LibraryImport(Library)] public static partial void avcodec_free_context(nint* context);
    [LibraryImport(Library)] public static partial int avcodec_parameters_to_context(nint context, nint parameters);
    [LibraryImport(Library)] public static partial int avcodec_open2(nint context, nint codec, nint* options);
    [LibraryImport(Library)] public static partial int avcodec_send_packet(nint context, nint packet);
    [LibraryImport(Library)] public static partial int avcodec_receive_frame(nint context, nint frame);
    [LibraryImport(Library)] public static partial void avcodec_flush_buffers(nint context);
    [LibraryImport(Library)] public static partial nint av_packet_alloc();
    [LibraryImport(Library)] public static partial void av_packet_free(nint* packet);
    [LibraryImport(Library)] public static partial void av_packet_unref(nint packet);
}
