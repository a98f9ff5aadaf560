using System.Buffers.Binary;
using System.Text;
using Pesk.Engine.Assets;

namespace Pesk.Engine.Tests.Assets;

public sealed class WavCodecTests
{
    [Theory]
    [InlineData(1, 22050, 0)]
    [InlineData(1, 22050, 1001)]
    [InlineData(2, 44100, 640)]
    public void Encoded_sounds_decode_to_the_same_samples(int channels, int rate, int frames)
    {
        var rnd = new Random(frames);
        var samples = new short[frames * channels];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)rnd.Next(short.MinValue, short.MaxValue + 1);
        if (samples.Length >= 2)
            (samples[0], samples[1]) = (short.MinValue, short.MaxValue);

        var wav = WavCodec.Encode(samples, rate, channels);

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        var back = WavCodec.Decode(wav, out var r, out var c);
        Assert.Equal((rate, channels), (r, c));
        Assert.Equal(samples, back);
    }

    [Fact]
    public void Writes_the_standard_header()
    {
        var wav = WavCodec.Encode([1, -2, 3, -4], 22050, 2);
        Assert.Equal(
            "52494646" + "2c000000" + "57415645" + "666d7420" + "10000000" + "0100" + "0200" + "22560000" + "88580100" + "0400" + "1000"
            + "64617461" + "08000000" + "0100" + "feff" + "0300" + "fcff",
            Convert.ToHexStringLower(wav));
    }

    [Fact]
    public void Reads_extensible_format_and_skips_other_chunks()
    {
        // fmt with the extensible tag and a PCM sub-format, an odd-sized chunk (padded) before the data.
        var fmt = new byte[40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), 1);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1);
        var wav = Riff(Chunk("LIST", [1, 2, 3]), Chunk("fmt ", fmt), Chunk("data", [0x10, 0x00, 0xFF, 0x7F]));

        Assert.Equal(new short[] { 16, short.MaxValue }, WavCodec.Decode(wav, out var rate, out var channels));
        Assert.Equal((8000, 1), (rate, channels));
    }

    public static TheoryData<string, string> BadFiles()
    {
        var good = WavCodec.Encode([1, 2, 3, 4], 22050, 1);
        return new()
        {
            { Hex([]), "RIFF/WAVE header is missing" },
            { Hex(Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST")), "RIFF/WAVE header is missing" },
            { Hex(good[..^2]), "truncated: chunk 'data' at byte 36 needs 8 bytes, 6 left" },
            { Hex(good[..40]), "truncated: it has no data chunk" },
            { Hex(good[..28]), "truncated: chunk 'fmt ' at byte 12 needs 16 bytes, 8 left" },
            { Hex(Riff(Chunk("LIST", [1]))), "no fmt chunk" },
            { Hex(Riff(Chunk("data", [0, 0]), Chunk("fmt ", Fmt(1, 1, 16, 2)))), "data chunk comes before its fmt chunk" },
            { Hex(Riff(Chunk("fmt ", Fmt(3, 1, 32, 4)), Chunk("data", [0, 0, 0, 0]))), "not PCM (format 3)" },
            { Hex(Riff(Chunk("fmt ", Fmt(1, 1, 8, 1)), Chunk("data", [0, 0]))), "8-bit samples" },
            { Hex(Riff(Chunk("fmt ", Fmt(1, 3, 16, 6)), Chunk("data", new byte[6]))), "3 channels" },
            { Hex(Riff(Chunk("fmt ", Fmt(1, 2, 16, 2)), Chunk("data", new byte[4]))), "block size of 2 bytes" },
            { Hex(Riff(Chunk("fmt ", Fmt(1, 2, 16, 4)), Chunk("data", new byte[6]))), "6 bytes is not a whole number of 2-channel frames" },
            { Hex(Riff(Chunk("fmt ", new byte[14]))), "fmt chunk has 14 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_or_unsupported_files_give_a_clear_error(string wavHex, string message)
    {
        var wav = Convert.FromHexString(wavHex);
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(wav, out _, out _));
        Assert.Contains(message, e.Message);
        Assert.False(WavCodec.TryDecode(wav, out var samples, out _, out _, out var error));
        Assert.Null(samples);
        Assert.Equal(e.Message, error);
    }

    [Theory]
    [InlineData(3, 22050, 3)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 22050, 3)]
    public void Refuses_to_write_bad_sounds(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => WavCodec.Encode(new short[samples], rate, channels));
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static byte[] Fmt(ushort format, ushort channels, ushort bits, ushort block)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), 22050 * block);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), block);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), bits);
        return f;
    }

    private static byte[] Chunk(string id, byte[] body)
    {
        var b = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes(4 + body.Length), .. Encoding.ASCII.GetBytes("WAVE"), .. body];
    }
}
