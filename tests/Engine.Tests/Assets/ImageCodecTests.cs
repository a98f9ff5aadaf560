using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Pesk.Engine.Assets;

namespace Pesk.Engine.Tests.Assets;

public sealed class ImageCodecTests
{
    // Png/*.png are made by make_png_fixtures.py (Python's zlib, filters, packing and interlacing done
    // there): name and expected RGBA.
    public static TheoryData<string, string> Fixtures => new()
    {
        { "Rgba8AllFilters", "a54dca182530bb1d6d132cded6237b2ed91e3f721fcb1971174494d6493c9d5c3460be31201e69fedaa0eee8b9997f5c7c2999fdafe593253cd654af4dfad71427a0aeb3fee9232f8af2211f9ee491c5b10becb5563bfc1e6f93427ecbc8fe2955e5cd8e" },
        { "Rgb8", "00c800ff0aaa00ff148c00ff1e6e00ff28c800ff32aa11ff3c8c22ff466e33ff50c800ff5aaa22ff648c44ff6e6e66ff" },
        { "Grey8", "464646ffdcdcdcff8e8e8effd4d4d4ffb7b7b7ffc2c2c2ff767676ff4d4d4dff2a2a2aff" },
        { "GreyAlpha8", "5a5a5a4d76767677060606f85d5d5d86" },
        { "Palette4Transparent", "ff00000000ff00800000fffffac80aff00ff0080fac80afffac80aff0000ffffff0000000000ffff" },
        { "Grey1", "ffffffff000000ffffffffffffffffff000000ff000000ffffffffff000000ffffffffffffffffff" },
        { "Rgba16", "12abff80007fff00" },
        { "RgbColourKey", "01020300010204ff" },
        { "Rgba8Interlaced", "90024ad6bda3401be9c8cbccc935f6cd1f61226ae15338ae1a34004d33ba0d246ac04c81b1baf23e3bf9eef5f79f2b4934af87f5520b69b94b0d982e85bb55b672a872637acd7466fcb60e0e8ff18463b0e4b2ba29703474f064ac68f700f5b02b3dc666f45bdeaa2ccaedcd2b5157410e4dee4af2b34f430a073447de636c0e806c957ba684d6431fb5ead7424d09e15d024c5848f23d1fa6f7361d7f618d1532e70e20e2a6668de7f47e8467e546d53ec8e2a1257bdb256c9b3e4fbb498146ef7030cbf9537252dcceadd764b6a32fbb09adeae109c4a997203975352b878b145c8a42d884cf4cfda72d8e1d5dd92589082d852a7122873ee805ad" },
        { "Palette2Interlaced", "ffffffff0080ffffc86400ff0a141effc86400ff0a141effc86400ff0080ffff0a141effc86400ffc86400ff0080ffff0080ffffc86400ff0080ffffffffffffc86400ff0080ffff0080ffff0a141eff0080ffff0a141eff0a141eff0a141effc86400ffffffffffc86400ffffffffff0a141effffffffff" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Decodes_pngs_written_elsewhere(string name, string expectedHex)
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Png", name + ".png"));
        var rgba = ImageCodec.Decode(png, out var w, out var h);
        Assert.Equal(w * h * 4, rgba.Length);
        Assert.True(Convert.ToHexStringLower(rgba) == expectedHex, $"{name}: {Convert.ToHexStringLower(rgba)}");
        Assert.True(Texture2D.TryReadPngSize(png, out var hw, out var hh));
        Assert.Equal((w, h), (hw, hh));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(37, 5, true)]
    [InlineData(64, 48, false)]
    [InlineData(300, 2, false)]
    public void Encoded_images_decode_to_the_same_pixels(int w, int h, bool opaque)
    {
        var rgba = TestImage(w, h, opaque);
        var png = ImageCodec.EncodePng(w, h, rgba);

        Assert.True(Texture2D.TryReadPngSize(png, out var hw, out var hh));
        Assert.Equal((w, h), (hw, hh));
        Assert.Equal(opaque ? 2 : 6, png[25]); // opaque images are stored as RGB
        var back = ImageCodec.Decode(png, out var dw, out var dh);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void Smooth_images_compress_well()
    {
        // A gradient only packs small when rows are filtered; raw it is 256 KB.
        const int w = 256, h = 256;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                rgba[o] = (byte)x;
                rgba[o + 1] = (byte)y;
                rgba[o + 2] = (byte)((x + y) / 2);
                rgba[o + 3] = (byte)(255 - y);
            }
        var png = ImageCodec.EncodePng(w, h, rgba);
        Assert.True(png.Length < 8 * 1024, $"{png.Length} bytes");
        Assert.Equal(rgba, ImageCodec.Decode(png, out _, out _));
    }

    [Fact]
    public void Chunks_carry_the_standard_crc_32()
    {
        // Every PNG ends with the same IEND chunk: length 0, then its CRC AE 42 60 82.
        var png = ImageCodec.EncodePng(1, 1, [1, 2, 3, 4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    public static TheoryData<string, string> BadFiles()
    {
        var good = ImageCodec.EncodePng(4, 4, TestImage(4, 4, false));
        var idatAt = IndexOf(good, "IDAT") - 4;
        var flipped = (byte[])good.Clone();
        flipped[idatAt + 10] ^= 0x40;
        var badCrc = (byte[])good.Clone();
        badCrc[idatAt + 8 + BinaryPrimitives.ReadInt32BigEndian(good.AsSpan(idatAt)) + 1] ^= 1;
        var grey = new byte[] { 0, 10, 20 };
        return new()
        {
            { Convert.ToBase64String(flipped), "'IDAT' at byte 33 is damaged: its CRC does not match" },
            { Convert.ToBase64String(badCrc), "'IDAT' at byte 33 is damaged: its CRC does not match" },
            { Convert.ToBase64String(good[..^12]), "truncated: 0 bytes left at byte" },
            { Convert.ToBase64String(good[..^5]), "truncated: 7 bytes left at byte" },
            { Convert.ToBase64String(good[..(idatAt + 20)]), "truncated: chunk 'IDAT' at byte 33 needs" },
            { Convert.ToBase64String(good[..20]), "truncated" },
            { Convert.ToBase64String([]), "no image data: the file is empty" },
            { Convert.ToBase64String(Encoding.ASCII.GetBytes("GIF89a.....")), "image 11822x11822 is too large" },
            { Convert.ToBase64String(Encoding.ASCII.GetBytes("plain text, no image")), "not an image this decoder reads" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 0, interlace: 2), Rows(grey))), "PNG image cannot be decoded: bad interlace method" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 16, 3), Rows(grey))), "PNG image cannot be decoded: bad ctype" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 5), Rows(grey))), "PNG image cannot be decoded: bad ctype" },
            { Convert.ToBase64String(Build(Ihdr(0, 1, 8, 0), Rows(grey))), "PNG image cannot be decoded: 0-pixel image" },
            { Convert.ToBase64String(Build(Ihdr(100000, 100000, 8, 0), Rows(grey))), "PNG image cannot be decoded: too large" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 0), [5, 0, 0, 0])), "PNG image cannot be decoded: invalid filter" },
            { Convert.ToBase64String(Build(Ihdr(3, 2, 8, 0), Rows(grey))), "PNG image cannot be decoded: not enough pixels" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 0), null, Chunk("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF]))), "PNG image data is damaged" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 3), Rows(grey))), "PNG image cannot be decoded: no PLTE" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 0), Rows(grey), Chunk("ABCD", []))), "unknown critical chunk 'ABCD'" },
            { Convert.ToBase64String(Build(Ihdr(3, 1, 8, 0), null)), "PNG image cannot be decoded: no IDAT" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_or_unsupported_files_give_a_clear_error(string pngBase64, string message)
    {
        var png = Convert.FromBase64String(pngBase64);
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png, out _, out _));
        Assert.Contains(message, e.Message);

        Assert.False(ImageCodec.TryDecode(png, out var rgba, out _, out _, out var error));
        Assert.Null(rgba);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Unknown_ancillary_chunks_are_skipped()
    {
        var png = Build(Ihdr(3, 1, 8, 0), Rows([0, 10, 20]), Chunk("zzZz", [1, 2, 3]));
        Assert.Equal(Convert.FromHexString("000000ff0a0a0aff141414ff"), ImageCodec.Decode(png, out _, out _));
    }

    [Fact]
    public void Palette_indices_past_the_palette_read_as_transparent_black()
    {
        // Out of the standard, but seen in the wild: such pixels load rather than failing the image.
        var png = Build(Ihdr(3, 1, 8, 3), Rows([0, 10, 1]), Chunk("PLTE", [1, 2, 3, 4, 5, 6]));
        Assert.Equal(Convert.FromHexString("010203ff00000000040506ff"), ImageCodec.Decode(png, out _, out _));
    }

    [Theory]
    [InlineData(8192, 8192, false)]
    [InlineData(16384, 4096, false)]
    [InlineData(8193, 8192, true)]
    [InlineData(8192, 8193, true)]
    [InlineData(10000, 10000, true)]
    public void The_size_limit_is_read_from_the_header_before_decoding(int w, int h, bool refused)
    {
        // One row of data for a large image: past the limit it is refused for its size, within it the
        // decoder gets to run and finds the pixels missing.
        var png = Build(Ihdr(w, h, 8, 6), Rows(new byte[16]));
        Assert.True(Texture2D.TryReadPngSize(png, out var hw, out var hh));
        Assert.Equal((w, h), (hw, hh));
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png, out _, out _));
        Assert.Equal(refused, e.Message.Contains($"{w}x{h} is too large"));
        if (!refused)
            Assert.Contains("not enough pixels", e.Message);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_segment_longer_than_the_file_ends_the_read()
    {
        // The library reads on past the end of a stream it was told to skip beyond: this file once
        // hung the caller.
        var e = await Task.Run(() => Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(SegmentPastTheEnd, out _, out _)));
        Assert.StartsWith("JPEG image", e.Message);
    }

    /// <summary>A JPEG start and an APP0 segment announcing 38,928 bytes where 14 follow.</summary>
    private static readonly byte[] SegmentPastTheEnd = Convert.FromHexString("FFD8FFE098104A46494600010100000100010000");

    private static byte[] TestImage(int w, int h, bool opaque)
    {
        // Mixed content: smooth areas and noise, so different rows pick different filters.
        var rnd = new Random(w * 31 + h);
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                var noisy = (y / 3) % 2 == 1;
                rgba[o] = noisy ? (byte)rnd.Next(256) : (byte)(x * 3);
                rgba[o + 1] = noisy ? (byte)rnd.Next(256) : (byte)(y * 5);
                rgba[o + 2] = (byte)(x ^ y);
                rgba[o + 3] = opaque ? (byte)255 : (byte)rnd.Next(256);
            }
        return rgba;
    }

    private static byte[] Ihdr(int w, int h, byte depth, byte colour, byte interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = depth;
        b[9] = colour;
        b[12] = interlace;
        return b;
    }

    /// <summary>One unfiltered row of 8-bit samples.</summary>
    private static byte[] Rows(byte[] samples) => [0, .. samples];

    /// <summary>A PNG from a header and raw (filtered) scanlines; extra chunks go before the image data.</summary>
    private static byte[] Build(byte[] ihdr, byte[]? scanlines, params byte[][] extra)
    {
        using var s = new MemoryStream();
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        s.Write(Chunk("IHDR", ihdr));
        foreach (var c in extra)
            s.Write(c);
        if (scanlines is not null)
        {
            using var z = new MemoryStream();
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
                zs.Write(scanlines);
            s.Write(Chunk("IDAT", z.ToArray()));
        }
        s.Write(Chunk("IEND", []));
        return s.ToArray();
    }

    private static byte[] Chunk(string type, byte[] body)
    {
        var b = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        body.CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + body.Length), BitwiseCrc(b.AsSpan(4, 4 + body.Length)));
        return b;
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var v in data)
        {
            c ^= v;
            for (var k = 0; k < 8; k++)
                c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    private static int IndexOf(byte[] data, string ascii)
    {
        var needle = Encoding.ASCII.GetBytes(ascii);
        return data.AsSpan().IndexOf(needle);
    }
}
