using System.Buffers.Binary;
using System.IO.Hashing;

namespace Pesk.Engine.Assets;

/// <summary>
/// The chunk layer of PNG files: each chunk is a length, a four-letter type, the body and a CRC of
/// type and body. The image decoder does not check CRCs, so files are checked here first.
/// </summary>
internal static class PngChunks
{
    public static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>
    /// Walks the chunks up to IEND: every chunk whole, its CRC right, no critical chunk of a type PNG
    /// does not define. What the chunks hold is left to the decoder.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is cut short or a chunk is damaged.</exception>
    public static void Check(ReadOnlySpan<byte> png)
    {
        var pos = Signature.Length;
        while (true)
        {
            if (png.Length - pos < 12)
                throw new InvalidDataException($"PNG file is truncated: {png.Length - pos} bytes left at byte {pos}, no IEND chunk");
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (length > int.MaxValue || png.Length - pos - 12 < length)
                throw new InvalidDataException($"PNG file is truncated: chunk '{Name(type)}' at byte {pos} needs {length} bytes, {Math.Max(0, png.Length - pos - 12)} left");
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(png.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new InvalidDataException($"PNG chunk '{Name(type)}' at byte {pos} is damaged: its CRC does not match");
            if (type.SequenceEqual("IEND"u8))
                return;
            if ((type[0] & 0x20) == 0 && !(type.SequenceEqual("IHDR"u8) || type.SequenceEqual("PLTE"u8) || type.SequenceEqual("IDAT"u8)))
                throw new InvalidDataException($"PNG file has an unknown critical chunk '{Name(type)}'");
            pos += 12 + (int)length;
        }
    }

    public static void Write(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }

    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }
}
