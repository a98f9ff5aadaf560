using Pesk.Engine.Video;
using Pesk.Testing;
using Pesk.Testing.Video;

namespace Pesk.Engine.Tests.Video;

public sealed class VideoDecoderTests
{
    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void Bars_decode_frame_by_frame_with_their_numbers_times_and_colours(string container)
    {
        using var decoder = new VideoDecoder(VideoClip.FromLocation(TestClips.Bars(container: container)));
        var info = decoder.Info;
        Assert.Equal((TestClips.Width, TestClips.Height, 25.0), (info.Width, info.Height, info.FrameRate));
        Assert.Equal(2.0, info.Length, 2);
        Assert.Equal(50, info.FrameCount);
        Assert.False(info.HasAudio);

        var rgba = new byte[info.Width * info.Height * 4];
        var n = 0;
        while (decoder.ReadFrame(rgba, out var time, out var duration))
        {
            Assert.Equal(n, TestClips.FrameNumber(rgba));
            Assert.Equal(n * 0.04, time, 3);
            Assert.Equal(0.04, duration, 3);
            if (n % 12 == 0)
            {
                for (var bar = 0; bar < 7; bar++)
                {
                    var x = (2 * bar + 1) * info.Width / 14;
                    var actual = TestClips.Pixel(rgba, info.Width, x, info.Height / 4);
                    Assert.True(TestClips.Near(actual, TestClips.BarColours[bar]), $"frame {n}, bar {bar}: {actual}");
                }
                Assert.Equal(255, rgba[3]);
            }
            n++;
        }
        Assert.Equal(50, n);
        Assert.False(decoder.ReadFrame(rgba, out _, out _));
        Assert.Null(decoder.Damage);
    }

    [Theory]
    [InlineData(1.3, 30)]
    [InlineData(0, 0)]
    [InlineData(1.96, 40)]
    public void Seeking_lands_on_the_key_picture_at_or_before_the_target(double target, int key)
    {
        using var decoder = new VideoDecoder(VideoClip.FromLocation(TestClips.Bars(keyInterval: 10)));
        var rgba = new byte[decoder.Info.Width * decoder.Info.Height * 4];
        for (var i = 0; i < 45; i++)
            decoder.ReadFrame(rgba, out _, out _);
        decoder.Seek(target);
        Assert.True(decoder.ReadFrame(rgba, out var time, out _));
        Assert.Equal(key, TestClips.FrameNumber(rgba));
        Assert.Equal(key * 0.04, time, 3);
        var n = key;
        while (decoder.ReadFrame(rgba, out _, out _))
            Assert.Equal(++n, TestClips.FrameNumber(rgba));
        Assert.Equal(49, n);
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void The_sound_track_decodes_whole_at_its_rate_and_pitch(string container)
    {
        var clip = VideoClip.FromLocation(TestClips.Bars(container: container, audio: true));
        Assert.True(clip.Info.HasAudio);
        var sound = VideoDecoder.DecodeAudio(clip);
        Assert.NotNull(sound);
        Assert.Equal(48000, sound.Frequency);
        Assert.Equal(2.0, sound.Length, 1);
        // A 440 Hz tone crosses zero upwards 440 times a second.
        var data = sound.Data;
        var ups = 0;
        var start = sound.Frequency / 4 * sound.Channels;
        var end = sound.Frequency * 7 / 4 * sound.Channels;
        for (var i = start + sound.Channels; i < end; i += sound.Channels)
        {
            if (data[i - sound.Channels] < 0 && data[i] >= 0)
                ups++;
        }
        Assert.InRange(ups, 440 * 1.5 - 5, 440 * 1.5 + 5);
        var peak = 0f;
        for (var i = start; i < end; i++)
            peak = Math.Max(peak, Math.Abs(data[i]));
        Assert.InRange(peak, 0.05f, 1.01f);
    }

    [Fact]
    public void Damaged_frames_of_sound_are_skipped_and_the_rest_decodes()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("tone.mp4");
        TestClips.Run(["-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:d=2", "-c:a", "aac", path]);
        // Bytes changed across the middle half: some frames no longer decode.
        var bytes = File.ReadAllBytes(path);
        var random = new Random(1);
        for (var i = 0; i < 40; i++)
            bytes[bytes.Length / 4 + random.Next(bytes.Length / 2)] = (byte)random.Next(256);
        File.WriteAllBytes(path, bytes);

        var sound = VideoDecoder.DecodeAudio(VideoClip.FromLocation(path));
        Assert.NotNull(sound);
        Assert.Equal(48000, sound.Frequency);
        Assert.InRange(sound.Length, 1.0, 1.95);
    }

    [Fact]
    public void A_clip_without_sound_gives_no_sound_clip()
    {
        Assert.Null(VideoDecoder.DecodeAudio(VideoClip.FromLocation(TestClips.Bars())));
    }

    public static TheoryData<string, Func<VideoClip>, string> Unreadable() => new()
    {
        { "a missing file", () => VideoClip.FromLocation("/nonexistent/pesk/intro.mp4"), "No such file" },
        { "no bytes", () => VideoClip.FromBytes("empty", []), "could not be opened" },
        { "text", () => VideoClip.FromBytes("notes", "this is not a video at all, only words"u8.ToArray()), "could not be opened" },
        { "a cut file without its index", () => VideoClip.FromBytes("cut", TestClips.BarsBytes()[..4000]), "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_clips_fail_to_open_with_a_message_naming_the_clip(string what, Func<VideoClip> make, string cause)
    {
        var clip = make();
        var ex = Assert.Throws<VideoException>(() => new VideoDecoder(clip));
        Assert.Contains("'" + clip.Name + "'", ex.Message);
        Assert.True(ex.Message.Contains(cause, StringComparison.Ordinal), what + ": " + ex.Message);
    }

    [Fact]
    public void A_cut_clip_decodes_what_it_holds_then_ends()
    {
        var bytes = File.ReadAllBytes(TestClips.Bars(fastStart: true));
        using var decoder = new VideoDecoder(VideoClip.FromBytes("cut", bytes[..(bytes.Length * 6 / 10)]));
        var rgba = new byte[decoder.Info.Width * decoder.Info.Height * 4];
        var n = 0;
        while (decoder.ReadFrame(rgba, out _, out _))
            Assert.Equal(n++, TestClips.FrameNumber(rgba));
        Assert.InRange(n, 10, 45);
        Assert.StartsWith("video 'cut' is damaged: ", decoder.Damage);
    }

    [Fact]
    public void Clips_from_bytes_decode_as_files_do()
    {
        using var decoder = new VideoDecoder(VideoClip.FromBytes("bars", TestClips.BarsBytes(container: "webm")));
        var rgba = new byte[decoder.Info.Width * decoder.Info.Height * 4];
        var n = 0;
        while (decoder.ReadFrame(rgba, out _, out _))
            Assert.Equal(n++, TestClips.FrameNumber(rgba));
        Assert.Equal(50, n);
    }
}
