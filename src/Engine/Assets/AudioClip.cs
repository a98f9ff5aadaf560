using System.Buffers.Binary;

namespace Pesk.Engine.Assets;

/// <summary>
/// A sound: interleaved float samples (-1..1) with a channel count and a sample rate. Made from
/// WAV bytes (PCM 8/16/24/32-bit or 32/64-bit float) or from generated samples. The samples stay
/// in memory; <see cref="LoadAudioData"/> and <see cref="UnloadAudioData"/> only tell an audio
/// device whether to keep its own copy.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _data;

    private AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel (sample frames).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>Changes whenever <see cref="SetData"/> writes samples, so a device can refresh its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Whether a device should keep the clip's data ready to play.</summary>
    public bool IsAudioDataLoaded { get; private set; } = true;

    /// <summary>Interleaved samples; do not write through it (use <see cref="SetData"/>).</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>A clip of <paramref name="samples"/> frames, silent or from interleaved <paramref name="data"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        Check(name, channels, frequency);
        var length = checked(samples * channels);
        if (data is not null && data.Length != length)
            throw new ArgumentException($"clip '{name}': {data.Length} samples do not make {samples} frames of {channels} channels");
        return new AudioClip(name, channels, frequency, data is null ? new float[length] : (float[])data.Clone());
    }

    /// <summary>A clip from interleaved 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, int channels, int frequency, ReadOnlySpan<short> interleaved)
    {
        ArgumentNullException.ThrowIfNull(name);
        Check(name, channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples are not whole frames of {channels} channels");
        var data = new float[interleaved.Length];
        for (var i = 0; i < data.Length; i++)
            data[i] = interleaved[i] / 32768f;
        return new AudioClip(name, channels, frequency, data);
    }

    /// <summary>A clip from the bytes of a WAV file; <see cref="InvalidDataException"/> naming the clip when they are not one.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(wav);
        try
        {
            return ParseWav(name, wav);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"clip '{name}' is not a readable WAV file: {ex.Message}", ex);
        }
    }

    public static bool TryFromWav(string name, byte[] wav, out AudioClip? clip, out string error)
    {
        try
        {
            clip = FromWav(name, wav);
            error = "";
            return true;
        }
        catch (InvalidDataException ex)
        {
            clip = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false when the offset is outside.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        var start = offsetSamples * Channels;
        var n = Math.Min(buffer.Length, _data.Length - start);
        Array.Copy(_data, start, buffer, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>; false when they do not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || (long)offsetSamples * Channels + data.Length > _data.Length)
            return false;
        Array.Copy(data, 0, _data, offsetSamples * Channels, data.Length);
        Version++;
        return true;
    }

    public bool LoadAudioData()
    {
        IsAudioDataLoaded = IsAlive;
        return IsAlive;
    }

    public bool UnloadAudioData()
    {
        IsAudioDataLoaded = false;
        return IsAlive;
    }

    /// <summary>The samples as interleaved 16-bit values (clipped).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_data.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(_data[i] * 32768f), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavCodec.WritePcm16(ToPcm16(), Frequency, Channels);

    private static void Check(string name, int channels, int frequency)
    {
        if (channels is < 1 or > 16)
            throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels");
        if (frequency is < 1 or > 768000)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': {frequency} Hz");
    }

    private static AudioClip ParseWav(string name, byte[] wav)
    {
        var s = wav.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("no RIFF/WAVE header");
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var fmtSeen = false;
        var pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            var body = pos + 8;
            if (size > (uint)(s.Length - body))
                throw new InvalidDataException($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            var chunk = s.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                    throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                fmtSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmtSeen)
                    throw new InvalidDataException("data chunk before the format chunk");
                return Decode(name, format, channels, rate, bits, blockAlign, chunk);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(fmtSeen ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, int format, int channels, int rate, int bits, int blockAlign, ReadOnlySpan<byte> chunk)
    {
        if (channels is < 1 or > 16)
            throw new InvalidDataException($"{channels} channels");
        if (rate is < 1 or > 768000)
            throw new InvalidDataException($"sample rate {rate}");
        var bytesPer = bits / 8;
        var supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64);
        if (!supported)
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        if (blockAlign != channels * bytesPer)
            throw new InvalidDataException($"block size {blockAlign} does not match {channels} channels of {bits} bits");
        var frames = chunk.Length / blockAlign;
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
        {
            var p = chunk.Slice(i * bytesPer, bytesPer);
            data[i] = (format, bits) switch
            {
                (1, 8) => (p[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (1, 24) => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648.0),
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
            };
        }
        return new AudioClip(name, channels, rate, data);
    }
}
