using System.Buffers.Binary;
using System.IO.Compression;

namespace Pesk.Engine.Assets;

/// <summary>
/// Writes RGBA8 pixels (rows from the top) as a PNG file: 8-bit RGB when every pixel is opaque, else RGBA,
/// each row with the filter that leaves the smallest sum of residuals, deflated by the runtime's zlib.
/// </summary>
internal static class PngWriter
{
    private const byte RgbType = 2, RgbaType = 6;

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageCodec.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"cannot encode a {width}x{height} PNG image");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make {width}x{height} RGBA pixels", nameof(rgba));

        var opaque = true;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }
        var bpp = opaque ? 3 : 4;
        var stride = width * bpp;

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, level, leaveOpen: true))
        {
            var previous = new byte[stride];
            var current = new byte[stride];
            var filtered = new byte[5][];
            for (var f = 0; f < 5; f++)
                filtered[f] = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * width * 4, width * 4);
                if (opaque)
                {
                    for (int x = 0, o = 0; x < row.Length; x += 4, o += 3)
                    {
                        current[o] = row[x];
                        current[o + 1] = row[x + 1];
                        current[o + 2] = row[x + 2];
                    }
                }
                else
                {
                    row.CopyTo(current);
                }
                z.Write(FilterRow(current, previous, bpp, filtered));
                (previous, current) = (current, previous);
            }
        }

        using var png = new MemoryStream();
        png.Write(PngChunks.Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = opaque ? RgbType : RgbaType;
        header[10] = header[11] = header[12] = 0;
        PngChunks.Write(png, "IHDR"u8, header);
        PngChunks.Write(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        PngChunks.Write(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>Filters one row with each of the five filters and returns the one with the smallest sum of
    /// absolute signed bytes, filter byte first.</summary>
    private static ReadOnlySpan<byte> FilterRow(byte[] row, byte[] up, int bpp, byte[][] outs)
    {
        var best = 0;
        var bestScore = long.MaxValue;
        for (var f = 0; f < 5; f++)
        {
            var o = outs[f];
            o[0] = (byte)f;
            long score = 0;
            for (var i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                var predictor = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                var v = (byte)(row[i] - predictor);
                o[i + 1] = v;
                score += v < 128 ? v : 256 - v;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        return outs[best];
    }
}
