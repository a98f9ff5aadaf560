using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Rendering;
using Pesk.Engine.Video;
using Pesk.Testing;
using Pesk.Testing.Http;
using Pesk.Testing.Logging;
using Pesk.Testing.Video;

namespace Pesk.Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    private static VideoClip Bars(string container = "mp4", bool audio = false) =>
        VideoClip.FromLocation(TestClips.Bars(container: container, audio: audio));

    [Theory]
    [InlineData("mp4", 0.04)]
    [InlineData("mp4", 1.0 / 60)]
    [InlineData("webm", 0.1)]
    public void The_picture_shown_is_the_one_due_at_the_play_time(string container, double step)
    {
        using var rig = new VideoRig(Bars(container));
        rig.Start();
        Assert.Equal(0, rig.Shown);
        Assert.Equal((160, 120, 25.0, 50L), (rig.Player.Width, rig.Player.Height, rig.Player.FrameRate, rig.Player.FrameCount));
        rig.Step(0.01);
        while (rig.Player.IsPlaying && rig.Player.Time < 1.9)
        {
            rig.Step(step);
            var due = rig.Player.Time * 25;
            Assert.InRange(rig.Shown, Math.Floor(due - 0.01), due + 0.01);
            Assert.Equal(rig.Shown, rig.Player.Frame);
        }
        var top = TestClips.Pixel(rig.Player.Texture!.Pixels!, 160, 160 * 11 / 14, 30);
        Assert.True(TestClips.Near(top, TestClips.BarColours[5]), top.ToString());
    }

    [Fact]
    public void A_player_that_does_not_loop_stops_once_on_the_last_picture_and_plays_again_from_the_start()
    {
        using var rig = new VideoRig(Bars());
        rig.Start();
        for (var i = 0; i < 60; i++)
            rig.Step(0.05);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal((1, 1), (rig.LoopPoints, rig.Finishes));
        Assert.Equal(49, rig.Shown);
        Assert.Equal(2.0, rig.Player.Time, 3);

        rig.Player.Play();
        rig.Step(0.02);
        rig.Step(0.1);
        Assert.True(rig.Player.IsPlaying);
        Assert.InRange(rig.Shown, 2, 3);
        Assert.Equal((1, 1), (rig.LoopPoints, rig.Finishes));
    }

    [Fact]
    public void A_looping_player_raises_the_loop_point_at_every_end_and_starts_over()
    {
        using var rig = new VideoRig(Bars());
        rig.Player.IsLooping = true;
        var wraps = new List<int>();
        rig.Player.LoopPointReached.AddListener(p => wraps.Add(rig.Shown));
        rig.Start();
        rig.Step(0.01);
        var previous = 0;
        var seenWrap = 0;
        for (var i = 0; i < 130; i++)
        {
            rig.Step(0.04);
            if (rig.Shown < previous)
                seenWrap++;
            previous = rig.Shown;
        }
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(2, rig.LoopPoints);
        Assert.Equal(2, seenWrap);
        Assert.Equal([49, 49], wraps);
        Assert.Equal(0, rig.Finishes);
        // 5.21 s of play: 1.21 s into the third pass.
        Assert.Equal(1.21, rig.Player.Time, 2);
        Assert.Equal(30, rig.Shown);
    }

    [Fact]
    public void Looping_switched_on_late_still_starts_over()
    {
        using var rig = new VideoRig(Bars());
        rig.Start();
        rig.Step(0.01);
        for (var i = 0; i < 49; i++)
            rig.Step(0.04);
        // The worker has reached the end by now and was told not to loop.
        Frames.WaitUntil(() => rig.Player.Stream!.IsDecodedThrough(10, 0));
        rig.Player.IsLooping = true;
        for (var i = 0; i < 10; i++)
            rig.Step(0.04);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.LoopPoints);
        Assert.InRange(rig.Shown, 5, 10);
    }

    [Fact]
    public void Seeking_pausing_and_stopping_move_the_picture_as_asked()
    {
        using var rig = new VideoRig(Bars());
        rig.Start();
        rig.Step(0.01);
        rig.Player.Time = 1.21;
        rig.Step(0.04);
        Assert.Equal(31, rig.Shown);

        rig.Player.Frame = 10;
        rig.Step(0.01);
        Assert.Equal(10, rig.Shown);

        rig.Player.Pause();
        var held = rig.Player.Time;
        for (var i = 0; i < 5; i++)
            rig.Step(0.1);
        Assert.Equal((held, 10), (rig.Player.Time, rig.Shown));
        Assert.True(rig.Player.IsPaused);
        rig.Player.Play();
        rig.Step(0.2);
        Assert.Equal(15, rig.Shown);

        rig.Player.Stop();
        Assert.Equal(0, rig.Player.Time);
        Assert.False(rig.Player.IsPlaying);
        rig.Step(0.5);
        Assert.Equal(15, rig.Shown);
        rig.Player.Play();
        rig.Step(0.01);
        rig.Step(0.04);
        Assert.Equal(1, rig.Shown);
        Assert.Equal(0, rig.LoopPoints);
    }

    [Theory]
    [InlineData(false, 1.01, 25)]
    [InlineData(true, 40, 40)]
    public void A_position_set_before_the_clip_is_prepared_is_where_playback_starts(bool byFrame, double at, int shown)
    {
        using var rig = new VideoRig(Bars());
        if (byFrame)
            rig.Player.Frame = (long)at;
        else
            rig.Player.Time = at;
        Assert.Equal(byFrame ? 0 : at, rig.Player.Time);
        rig.Start();
        rig.Step(0.001);
        Assert.Equal(shown, rig.Shown);
        Assert.Equal(shown, rig.Player.Frame);
    }

    [Fact]
    public void The_sound_plays_on_the_audio_device_in_step_with_the_picture()
    {
        using var rig = new VideoRig();
        var device = new RecordingDevice();
        rig.Runtime.Audio.Device = device;
        rig.Player.Volume = 0.5f;
        rig.Player.IsLooping = true;
        rig.Player.Clip = Bars(audio: true);
        rig.Start();
        Assert.Equal("play bars-2-25-160x120-k10-a 0 0.5", Assert.Single(device.Calls));
        Assert.Equal(2.0, device.Clips[0].Length, 1);
        rig.Step(0.01);
        rig.Player.Pause();
        rig.Player.Play();
        rig.Player.Time = 1.5;
        for (var i = 0; i < 14; i++)
            rig.Step(0.04);
        rig.Player.Stop();
        // The end came at 2.02 s of play: the sound starts over 0.02 s in.
        Assert.Equal(["play bars-2-25-160x120-k10-a 0 0.5", "pause 1", "resume 1", "seek 1 1.5", "stop 1", "play bars-2-25-160x120-k10-a 0.02 0.5", "stop 2"], device.Calls);
    }

    [Fact]
    public void A_clip_from_an_address_plays_over_http()
    {
        using var server = TestHttpServer.ServeFolder(Path.GetDirectoryName(TestClips.Bars(container: "webm"))!);
        using var rig = new VideoRig();
        rig.Player.Url = server.Url("/" + Path.GetFileName(TestClips.Bars(container: "webm")));
        rig.Start();
        rig.Step(0.01);
        for (var i = 0; i < 5; i++)
            rig.Step(0.1);
        Assert.Equal(12, rig.Shown);
        Assert.Empty(rig.Errors);
    }

    public static TheoryData<string, Func<VideoClip>> BadClips() => new()
    {
        { "a missing file", () => VideoClip.FromLocation("/nonexistent/pesk/intro.mp4") },
        { "bytes that are no video", () => VideoClip.FromBytes("noise", TestHttpServer.Pattern(50_000)) },
        { "an address nobody serves", () => VideoClip.FromLocation("http://127.0.0.1:9/intro.mp4") },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_that_cannot_be_opened_is_reported_once_and_the_player_stands_still(string what, Func<VideoClip> make)
    {
        using var log = new LogCapture(quiet: true);
        using var rig = new VideoRig(make());
        rig.Start();
        for (var i = 0; i < 10; i++)
            rig.Step(0.1);
        Assert.True(rig.Errors.Count == 1, what);
        Assert.Single(log.Errors, e => e.StartsWith("VideoPlayer 'screen': video '", StringComparison.Ordinal));
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPrepared);
        Assert.Null(rig.Player.Texture);
        Assert.Equal(-1, rig.Player.Frame);
    }

    [Fact]
    public void A_clip_cut_short_plays_what_it_holds_then_reports_once_and_stops_even_when_looping()
    {
        using var log = new LogCapture(quiet: true);
        var bytes = File.ReadAllBytes(TestClips.Bars(fastStart: true));
        using var rig = new VideoRig(VideoClip.FromBytes("cut", bytes[..(bytes.Length * 6 / 10)]));
        rig.Player.IsLooping = true;
        rig.Start();
        rig.Step(0.01);
        var last = 0;
        for (var i = 0; i < 80 && rig.Player.IsPlaying; i++)
        {
            rig.Step(0.04);
            Assert.True(rig.Shown >= last, "pictures in order");
            last = rig.Shown;
        }
        Assert.False(rig.Player.IsPlaying);
        Assert.InRange(last, 10, 45);
        Assert.Equal((1, 0), (rig.LoopPoints, rig.Finishes));
        Assert.StartsWith("video 'cut' is damaged: ", Assert.Single(rig.Errors));
        for (var i = 0; i < 10; i++)
            rig.Step(0.04);
        Assert.Single(rig.Errors);
        Assert.Equal(last, rig.Shown);
    }

    [Fact]
    public void A_clip_of_another_size_gets_a_texture_of_its_own_on_the_renderer_and_the_old_one_is_destroyed()
    {
        using var rig = new VideoRig(Bars());
        var sprite = rig.Player.SceneObject.AddComponent<SpriteRenderer>();
        rig.Start();
        var first = rig.Player.Texture!;
        Assert.Same(first, sprite.Sprite!.Texture);

        rig.Player.Clip = VideoClip.FromLocation(TestClips.Bars(width: 160, height: 90));
        rig.Start();
        var second = rig.Player.Texture!;
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Equal((160, 90), (second.Width, second.Height));
        Assert.Same(second, sprite.Sprite!.Texture);
        Assert.Equal(0, rig.Shown);

        // A clip of the same size goes on in the same texture.
        rig.Player.Clip = VideoClip.FromLocation(TestClips.Bars(container: "webm", width: 160, height: 90));
        rig.Start();
        Assert.Same(second, rig.Player.Texture);
        Assert.True(second.IsAlive);
        Assert.Same(second, sprite.Sprite!.Texture);
    }

    [Fact]
    public void The_next_Play_opens_a_clip_that_failed_again()
    {
        using var log = new LogCapture(quiet: true);
        using var folder = new TempFolder();
        var path = folder.Combine("late.mp4");
        using var rig = new VideoRig(VideoClip.FromLocation(path));
        rig.Start();
        Assert.Single(rig.Errors);
        File.Copy(TestClips.Bars(), path);
        rig.Start();
        Assert.True(rig.Player.IsPrepared);
        rig.Step(0.01);
        rig.Step(0.2);
        Assert.Equal(5, rig.Shown);
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void Without_the_libraries_video_is_off_with_one_warning_and_players_do_nothing()
    {
        using var log = new LogCapture(quiet: true);
        using var rig = new VideoRig(Bars());
        var second = rig.Runtime.CreateObject("other").AddComponent<VideoPlayer>();
        var missing = VideoLibrary.Missing("libavformat.so.59 not found");
        rig.Player.Library = second.Library = missing;
        second.Url = TestClips.Bars();
        rig.Player.Play();
        second.Play();
        rig.Player.Prepare();
        rig.Step(0.1);
        // The log is the process's: other suites' lines are left aside.
        Assert.Equal(["Video is off: libavformat.so.59 not found"], log.Warnings.Where(w => w.Contains("Video", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Video", StringComparison.Ordinal));
        Assert.False(rig.Player.IsPlaying || second.IsPlaying);
        Assert.Null(rig.Player.Stream);
        Assert.Null(rig.Player.Texture);
    }

    [Fact]
    public void Destroying_a_player_ends_its_worker_even_in_a_read_that_never_returns()
    {
        using var server = new TestHttpServer(_ => TestResponse.Hanging);
        using var rig = new VideoRig();
        rig.Player.Url = server.Url("/intro.mp4");
        rig.Player.Play();
        rig.Step(0.1);
        var stream = rig.Player.Stream!;
        Frames.WaitUntil(() => !server.Requests.IsEmpty);
        Assert.Equal(VideoStreamState.Opening, stream.State);
        rig.Runtime.DestroyImmediate(rig.Player);
        Frames.WaitUntil(() => !stream.IsRunning, 2);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = [];
        public readonly List<AudioClip> Clips = [];
        private int _next;

        public string Name => "recording";
        public bool IsAvailable => true;
        public void SetMasterVolume(float volume)
        {
        }

        public int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop)
        {
            Calls.Add(FormattableString.Invariant($"play {clip.Name} {startSeconds:0.####} {volume}"));
            Clips.Add(clip);
            return ++_next;
        }

        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Seek(int voice, double seconds) => Calls.Add(FormattableString.Invariant($"seek {voice} {seconds}"));
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
        public void ReleaseClip(AudioClip clip) => Calls.Add($"release {clip.Name}");
        public void Update()
        {
        }
    }
}
