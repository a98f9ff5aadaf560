using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using StbImageSharp;

namespace Pesk.Engine.Assets;

/// <summary>
/// Reads images as RGBA8 pixels, rows from the top, and writes PNGs. Reading goes through StbImageSharp
/// (PNG of every colour type, depth and interlace, JPG, BMP, TGA, GIF, PSD); PNG files have their chunks
/// checked first, since that library does not look at CRCs.
/// </summary>
public static class ImageCodec
{
    /// <summary>The most pixels a decoded image may have (a 8192x8192 image).</summary>
    public const long MaxPixels = 8192L * 8192L;

    // The library keeps its last error in one field for the whole process.
    private static readonly Lock Gate = new();

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes an image into RGBA8 pixels, rows from the top. The size is read from the header first: an
    /// image of more than <see cref="MaxPixels"/> is refused before anything is decoded.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no image this decoder reads, or are damaged.</exception>
    public static unsafe byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.IsEmpty)
            throw new InvalidDataException("no image data: the file is empty");
        var png = PngChunks.HasSignature(data);
        if (png)
            PngChunks.Check(data);
        var kind = png ? "PNG image" : data.StartsWith(JpegSignature) ? "JPEG image" : null;

        lock (Gate)
        {
            fixed (byte* p = data)
            {
                using var stream = new ImageStream(p, data.Length);
                StbImage.stbi__g_failure_reason = null;
                if (ImageInfo.FromStream(stream) is not { } info)
                {
                    // The header probe ends on the reason of the last format it tried. A PNG or JPEG
                    // load reads the same header first and fails there, naming what is wrong.
                    if (kind is not null)
                    {
                        stream.Position = 0;
                        Load(stream, kind);
                    }
                    throw Failure(kind);
                }
                if ((long)info.Width * info.Height > MaxPixels)
                    throw new InvalidDataException($"{kind ?? "image"} {info.Width}x{info.Height} is too large (at most {MaxPixels} pixels)");
                stream.Position = 0;
                var image = Load(stream, kind);
                width = image.Width;
                height = image.Height;
                return image.Data;
            }
        }
    }

    /// <summary>Decodes an image, or gives the reason it cannot be read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out byte[]? rgba, out int width, out int height, out string error)
    {
        try
        {
            rgba = Decode(data, out width, out height);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            rgba = null;
            width = height = 0;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The size an image's header gives, without decoding it; false when the header cannot be read.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.IsEmpty)
            return false;
        lock (Gate)
        {
            fixed (byte* p = data)
            {
                using var stream = new ImageStream(p, data.Length);
                if (ImageInfo.FromStream(stream) is not { Width: > 0, Height: > 0 } info)
                    return false;
                (width, height) = (info.Width, info.Height);
                return true;
            }
        }
    }

    /// <summary>
    /// Encodes RGBA8 pixels (rows from the top) as a PNG file, RGB when every pixel is opaque.
    /// </summary>
    /// <remarks>
    /// Our own writer: on the sample game's art StbImageWriteSharp's files come out 1.5 times the size
    /// (1.70 MB against 1.12 MB), and at <see cref="CompressionLevel.Optimal"/> ours is also the faster.
    /// </remarks>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.SmallestSize) =>
        PngWriter.Encode(width, height, rgba, level);

    private static ImageResult Load(Stream stream, string? kind)
    {
        StbImage.stbi__g_failure_reason = null;
        try
        {
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException)
        {
            throw Failure(kind);
        }
    }

    private static InvalidDataException Failure(string? kind)
    {
        var reason = StbImage.stbi__g_failure_reason?.Trim(' ', '\0');
        // The library tries the formats in turn, so a failure may leave the reason of another
        // format's signature test behind.
        if (string.IsNullOrEmpty(reason) || reason is "no SOI" or "bad png sig" or "unknown image type")
        {
            return kind is null
                ? new InvalidDataException("not an image this decoder reads (PNG, JPG, BMP, TGA, GIF, PSD)")
                : new InvalidDataException($"{kind} data is damaged");
        }
        return new InvalidDataException($"{kind ?? "image"} cannot be decoded: {reason}");
    }

    /// <summary>The bytes as the library reads them.</summary>
    private sealed unsafe class ImageStream(byte* data, int length) : UnmanagedMemoryStream(data, length)
    {
        // The library takes Position == Length for the end: a skip past the end (a damaged segment
        // length) must stop there, or it reads on forever.
        public override long Seek(long offset, SeekOrigin loc)
        {
            var at = base.Seek(offset, loc);
            return at > Length ? base.Seek(0, SeekOrigin.End) : at;
        }
    }
}
