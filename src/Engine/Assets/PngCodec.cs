using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;

namespace Pesk.Engine.Assets;

/// <summary>
/// Reads and writes PNG images as RGBA8 pixels, rows from the top. Writes 8-bit RGB (when every pixel
/// is opaque) or RGBA with a filter chosen per row. Reads every non-interlaced PNG: grey, grey with alpha,
/// RGB, RGBA and palette images, all bit depths, all five row filters, transparency chunks.
/// </summary>
public static class PngCodec
{
    /// <summary>The most pixels a decoded image may have (a 8192x8192 image).</summary>
    public const long MaxPixels = 8192L * 8192L;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte GreyType = 0, RgbType = 2, PaletteType = 3, GreyAlphaType = 4, RgbaType = 6;

    /// <summary>Encodes RGBA8 pixels (rows from the top) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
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
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = opaque ? RgbType : RgbaType;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Decodes a PNG file into RGBA8 pixels, rows from the top.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image this decoder reads, or are damaged.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file: the signature is missing");

        var header = default(Header);
        var seenHeader = false;
        var seenEnd = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var data = new MemoryStream();
        var pos = 8;
        while (!seenEnd)
        {
            if (png.Length - pos < 12)
                throw new InvalidDataException($"PNG file is truncated: {png.Length - pos} bytes left at byte {pos}, no IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var typeBytes = png.Slice(pos + 4, 4);
            var type = ChunkName(typeBytes);
            if (length > int.MaxValue || png.Length - pos - 12 < length)
                throw new InvalidDataException($"PNG file is truncated: chunk '{type}' at byte {pos} needs {length} bytes, {Math.Max(0, png.Length - pos - 12)} left");
            var body = png.Slice(pos + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(png.Slice(pos + 4, 4 + (int)length)) != storedCrc)
                throw new InvalidDataException($"PNG chunk '{type}' at byte {pos} is damaged: its CRC does not match");
            if (!seenHeader && type != "IHDR")
                throw new InvalidDataException($"PNG file does not start with an IHDR chunk (found '{type}')");

            switch (type)
            {
                case "IHDR":
                    if (seenHeader)
                        throw new InvalidDataException("PNG file has two IHDR chunks");
                    header = ReadHeader(body);
                    seenHeader = true;
                    break;
                case "PLTE":
                    if (length == 0 || length % 3 != 0 || length / 3 > 256)
                        throw new InvalidDataException($"PNG palette has a bad length of {length} bytes");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    data.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    if ((typeBytes[0] & 0x20) == 0)
                        throw new InvalidDataException($"PNG file has an unknown critical chunk '{type}'");
                    break;
            }
            pos += 12 + (int)length;
        }

        if (data.Length == 0)
            throw new InvalidDataException("PNG file has no image data (IDAT)");
        if (header.ColourType == PaletteType && palette is null)
            throw new InvalidDataException("PNG palette image has no PLTE chunk");

        width = header.Width;
        height = header.Height;
        var bitsPerPixel = header.BitDepth * Channels(header.ColourType);
        var stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        var filterStep = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(data, (long)(stride + 1) * height);
        Unfilter(raw, stride, height, filterStep);
        return ToRgba(raw, header, stride, palette, transparency);
    }

    /// <summary>Decodes a PNG file, or gives the reason it cannot be read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, [NotNullWhen(true)] out byte[]? rgba, out int width, out int height, out string error)
    {
        try
        {
            rgba = Decode(png, out width, out height);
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

    private readonly record struct Header(int Width, int Height, int BitDepth, byte ColourType);

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
            throw new InvalidDataException($"PNG IHDR chunk has {body.Length} bytes, not 13");
        var w = BinaryPrimitives.ReadInt32BigEndian(body);
        var h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8];
        var colour = body[9];
        if (w <= 0 || h <= 0)
            throw new InvalidDataException($"PNG image has a bad size {w}x{h}");
        if ((long)w * h > MaxPixels)
            throw new InvalidDataException($"PNG image {w}x{h} is too large (at most {MaxPixels} pixels)");
        var depthOk = colour switch
        {
            GreyType => depth is 1 or 2 or 4 or 8 or 16,
            PaletteType => depth is 1 or 2 or 4 or 8,
            RgbType or GreyAlphaType or RgbaType => depth is 8 or 16,
            _ => throw new InvalidDataException($"PNG image has an unknown colour type {colour}"),
        };
        if (!depthOk)
            throw new InvalidDataException($"PNG image has a bit depth of {depth}, not allowed for colour type {colour}");
        if (body[10] != 0 || body[11] != 0)
            throw new InvalidDataException($"PNG image uses unknown compression {body[10]} or filter method {body[11]}");
        if (body[12] != 0)
            throw new InvalidDataException("PNG image is interlaced, which is not supported");
        return new Header(w, h, depth, colour);
    }

    private static int Channels(byte colourType) => colourType switch
    {
        GreyType or PaletteType => 1,
        GreyAlphaType => 2,
        RgbType => 3,
        _ => 4,
    };

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        if (expected > int.MaxValue)
            throw new InvalidDataException("PNG image is too large");
        var raw = new byte[expected];
        compressed.Position = 0;
        int read;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            read = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"PNG image data is damaged: {e.Message}", e);
        }
        if (read < raw.Length)
            throw new InvalidDataException($"PNG image data is truncated: {read} of {raw.Length} bytes");
        return raw;
    }

    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            var up = y == 0 ? Span<byte>.Empty : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (var i = bpp; i < stride; i++)
                        row[i] += row[i - bpp];
                    break;
                case 2:
                    if (y > 0)
                        for (var i = 0; i < stride; i++)
                            row[i] += up[i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        var a = i >= bpp ? row[i - bpp] : 0;
                        var b = y > 0 ? up[i] : 0;
                        row[i] += (byte)((a + b) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        var a = i >= bpp ? row[i - bpp] : 0;
                        var b = y > 0 ? up[i] : 0;
                        var c = i >= bpp && y > 0 ? up[i - bpp] : 0;
                        row[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"PNG row {y} has an unknown filter type {filter}");
            }
        }
    }

    private static byte[] ToRgba(byte[] raw, Header h, int stride, byte[]? palette, byte[]? trns)
    {
        var w = h.Width;
        var rgba = new byte[w * h.Height * 4];
        var depth = h.BitDepth;
        var maxSample = (1 << depth) - 1;
        var colourKey = -1;
        int keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColourType == GreyType && trns.Length >= 2)
            colourKey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        if (trns is not null && h.ColourType == RgbType && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }
        var entries = palette is null ? 0 : palette.Length / 3;

        for (var y = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var o = y * w * 4;
            for (var x = 0; x < w; x++, o += 4)
            {
                switch (h.ColourType)
                {
                    case GreyType:
                    {
                        var v = Sample(row, x, depth);
                        var g = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / maxSample);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = v == colourKey ? (byte)0 : (byte)255;
                        break;
                    }
                    case PaletteType:
                    {
                        var i = Sample(row, x, depth);
                        if (i >= entries)
                            throw new InvalidDataException($"PNG pixel ({x}, {y}) uses palette entry {i} of {entries}");
                        rgba[o] = palette![i * 3];
                        rgba[o + 1] = palette[i * 3 + 1];
                        rgba[o + 2] = palette[i * 3 + 2];
                        rgba[o + 3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                        break;
                    }
                    case GreyAlphaType:
                    {
                        var g = High(row, x * 2, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = High(row, x * 2 + 1, depth);
                        break;
                    }
                    case RgbType:
                    {
                        for (var c = 0; c < 3; c++)
                            rgba[o + c] = High(row, x * 3 + c, depth);
                        var hit = keyR >= 0 && Sample(row, x * 3, depth) == keyR
                            && Sample(row, x * 3 + 1, depth) == keyG && Sample(row, x * 3 + 2, depth) == keyB;
                        rgba[o + 3] = hit ? (byte)0 : (byte)255;
                        break;
                    }
                    default:
                    {
                        for (var c = 0; c < 4; c++)
                            rgba[o + c] = High(row, x * 4 + c, depth);
                        break;
                    }
                }
            }
        }
        return rgba;
    }

    /// <summary>The index'th sample of a row at its own bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                var bit = index * depth;
                var shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>An 8- or 16-bit sample reduced to 8 bits.</summary>
    private static byte High(ReadOnlySpan<byte> row, int index, int depth) =>
        depth == 16 ? row[index * 2] : row[index];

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

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Compute(type), body));
        s.Write(word);
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }
}
