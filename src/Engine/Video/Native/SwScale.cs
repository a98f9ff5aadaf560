using System.Runtime.InteropServices;

namespace Pesk.Engine.Video.Native;

/// <summary>libswscale (FFmpeg 5.1, major 6): pixel format conversion to RGBA.</summary>
internal static unsafe partial class SwScale
{
    public const string Library = "libswscale.so.6";
    public const int Major = 6;

    [LibraryImport(Library)] public static partial uint swscale_version();

    [LibraryImport(Library)]
    public static partial nint sws_getCachedContext(
        nint context, int srcW, int srcH, int srcFormat, int dstW, int dstH, int dstFormat,
        int flags, nint srcFilter, nint dstFilter, double* param);

    [LibraryImport(Library)]
    public static partial int sws_scale(nint context, byte** srcSlice, int* srcStride, int srcSliceY, int srcSliceH, byte** dst, int* dstStride);

    [LibraryImport(Library)] public static partial void sws_freeContext(nint context);
}
