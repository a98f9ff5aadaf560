using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Pesk.Engine.Assets;

/// <summary>Reads and writes 16-bit PCM WAV files, mono or stereo, samples interleaved by channel.</summary>
public static class WavCodec
{
    private const ushort PcmFormat = 1;
    private const ushort ExtensibleFormat = 0xFFFE;

    /// <summary>Encodes interleaved 16-bit samples as a WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), $"a WAV file here has 1 or 2 channels, not {channels}");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"bad sample rate {sampleRate}");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        if ((long)samples.Length * 2 > int.MaxValue - 44)
            throw new ArgumentException("too many samples for one WAV file", nameof(samples));

        return WritePcm16(samples, sampleRate, channels);
    }

    /// <summary>The 44-byte PCM header and the samples, for any channel count (callers check their limits).</summary>
    internal static byte[] WritePcm16(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], PcmFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return wav;
    }

    /// <summary>Decodes a 16-bit PCM WAV file into interleaved samples.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file of that kind, or are damaged.</exception>
    public static short[] Decode(ReadOnlySpan<byte> wav, out int sampleRate, out int channels)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file: the RIFF/WAVE header is missing");

        sampleRate = channels = 0;
        var seenFormat = false;
        var pos = 12;
        while (true)
        {
            if (wav.Length - pos < 8)
                throw new InvalidDataException(seenFormat
                    ? "WAV file is truncated: it has no data chunk"
                    : "WAV file is truncated: it has no fmt chunk");
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var name = ChunkName(id);
            if (size > (uint)(wav.Length - pos - 8))
                throw new InvalidDataException($"WAV file is truncated: chunk '{name}' at byte {pos} needs {size} bytes, {wav.Length - pos - 8} left");
            var body = wav.Slice(pos + 8, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                ReadFormat(body, out sampleRate, out channels);
                seenFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!seenFormat)
                    throw new InvalidDataException("WAV data chunk comes before its fmt chunk");
                var frameBytes = channels * 2;
                if (body.Length % frameBytes != 0)
                    throw new InvalidDataException($"WAV data chunk of {body.Length} bytes is not a whole number of {channels}-channel frames");
                var samples = new short[body.Length / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return samples;
            }
            // Chunks are padded to an even length.
            pos += 8 + (int)size + (int)(size & 1);
        }
    }

    /// <summary>Decodes a WAV file, or gives the reason it cannot be read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> wav, [NotNullWhen(true)] out short[]? samples, out int sampleRate, out int channels, out string error)
    {
        try
        {
            samples = Decode(wav, out sampleRate, out channels);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            samples = null;
            sampleRate = channels = 0;
            error = e.Message;
            return false;
        }
    }

    private static void ReadFormat(ReadOnlySpan<byte> fmt, out int sampleRate, out int channels)
    {
        if (fmt.Length < 16)
            throw new InvalidDataException($"WAV fmt chunk has {fmt.Length} bytes, fewer than 16");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (format == ExtensibleFormat)
        {
            // The sub-format GUID starts with the plain format tag.
            if (fmt.Length < 40)
                throw new InvalidDataException("WAV extensible fmt chunk is too short");
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        if (format != PcmFormat)
            throw new InvalidDataException($"WAV file is not PCM (format {format})");
        if (bits != 16)
            throw new InvalidDataException($"WAV file has {bits}-bit samples; only 16-bit is read");
        if (channels is not (1 or 2))
            throw new InvalidDataException($"WAV file has {channels} channels; only mono and stereo are read");
        if (sampleRate <= 0)
            throw new InvalidDataException($"WAV file has a bad sample rate {sampleRate}");
        if (blockAlign != channels * 2)
            throw new InvalidDataException($"WAV file has a block size of {blockAlign} bytes, not {channels * 2}");
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }
}
