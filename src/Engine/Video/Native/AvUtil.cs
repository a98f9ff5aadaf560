using System.Runtime.InteropServices;

namespace Pesk.Engine.Video.Native;

/// <summary>The few calls of libavutil (FFmpeg 5.1, major 57) the decoder makes.</summary>
internal static unsafe partial class AvUtil
{
    public const string Library = "libavutil.so.57";
    public const int Major = 57;

    [LibraryImport(Library)] public static partial uint avutil_version();
    [LibraryImport(Library)] public static partial void av_log_set_level(int level);
    [LibraryImport(Library)] public static partial nint av_frame_alloc();
    [LibraryImport(Library)] public static partial void av_frame_free(nint* frame);
    [LibraryImport(Library)] public static partial void av_frame_unref(nint frame);
    [LibraryImport(Library)] public static partial nint av_malloc(nuint size);
    [LibraryImport(Library)] public static partial void av_free(nint ptr);
    [LibraryImport(Library)] public static partial int av_strerror(int errnum, byte* buffer, nuint size);
    [LibraryImport(Library)] public static partial int av_dict_set(nint* dictionary, byte* key, byte* value, int flags);
    [LibraryImport(Library)] public static partial void av_dict_free(nint* dictionary);
    [LibraryImport(Library)] public static partial int av_opt_set_int(nint obj, byte* name, long value, int searchFlags);
    [LibraryImport(Library)] public static partial void av_channel_layout_default(byte* layout, int channels);
    [LibraryImport(Library)] public static partial void av_channel_layout_uninit(byte* layout);

    /// <summary>FFmpeg's text for an error code.</summary>
    public static string ErrorText(int error)
    {
        var buffer = stackalloc byte[256];
        if (av_strerror(error, buffer, 256) < 0)
            return "error " + error;
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "error " + error;
    }
}
