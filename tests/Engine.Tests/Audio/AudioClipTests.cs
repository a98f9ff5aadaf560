using Pesk.Engine.Assets;
using Pesk.Engine.Tests.Support;

namespace Pesk.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static readonly float[] Wave = { 0f, 0.5f, -0.5f, 0.25f, 1f, -1f, 0.125f, -0.75f };

    [Theory]
    [InlineData(1, 8, 1, 1f / 64)]
    [InlineData(1, 16, 2, 1f / 16384)]
    [InlineData(1, 24, 1, 1e-6f)]
    [InlineData(1, 32, 2, 1e-6f)]
    [InlineData(3, 32, 1, 0f)]
    public void Reads_wav_sample_formats(int format, int bits, int channels, float tolerance)
    {
        var wav = TestMedia.Wav(format, bits, channels, 22050, Wave, extraChunk: true);
        var clip = AudioClip.FromWav("sfx", wav);
        Assert.Equal((channels, 22050, Wave.Length / channels), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal((float)(Wave.Length / channels) / 22050, clip.Length, 6);
        var data = clip.Data.ToArray();
        for (var i = 0; i < Wave.Length; i++)
            Assert.InRange(data[i], Wave[i] - tolerance - 1e-6f, Wave[i] + tolerance + 1e-6f);
    }

    [Fact]
    public void Generated_clips_round_trip_through_wav()
    {
        var clip = AudioClip.Create("tone", 4, 2, 44100, Wave);
        var again = AudioClip.FromWav("tone", clip.ToWav());
        Assert.Equal(clip.ToPcm16(), again.ToPcm16());
        Assert.Equal(4 / 44100f, again.Length, 7);

        var buffer = new float[4];
        Assert.True(clip.GetData(buffer, 2));
        Assert.Equal(Wave[4..], buffer);
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f }, 3));
        Assert.False(clip.SetData(new[] { 0.1f, 0.2f, 0.3f }, 3));
        Assert.Equal(1, clip.Version);
        Assert.Equal(0.25f, AudioClip.FromPcm16("p", 1, 8000, new short[] { 8192 }).Data[0]);
    }

    public static TheoryData<string, byte[]> BadWavs() => new()
    {
        { "not RIFF", "hello world, this is text"u8.ToArray() },
        { "truncated data", TestMedia.Wav(1, 16, 1, 8000, Wave)[..50] },
        { "unsupported bits", Patch(TestMedia.Wav(1, 16, 1, 8000, Wave), 34, 12) },
        { "zero channels", Patch(TestMedia.Wav(1, 16, 1, 8000, Wave), 22, 0) },
    };

    private static byte[] Patch(byte[] wav, int at, byte value)
    {
        wav[at] = value;
        return wav;
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wav_bytes_give_an_error_naming_the_clip(string name, byte[] bytes)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("boom", bytes));
        Assert.Contains("'boom'", ex.Message);
        Assert.False(AudioClip.TryFromWav("boom", bytes, out var clip, out var error), name);
        Assert.Null(clip);
        Assert.Equal(ex.Message, error);
    }
}
