using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        AudioClip.Create(name, (int)(seconds * rate), 1, rate);

    private static (Runtime rt, AudioSource source) Setup()
    {
        var rt = new Runtime();
        var source = rt.CreateObject("speaker").AddComponent<AudioSource>();
        rt.Tick(0.25);
        return (rt, source);
    }

    [Fact]
    public void Without_a_sound_device_audio_is_off_with_one_line_and_the_model_still_plays()
    {
        using var log = new LogCapture();
        string[] Lines() => log.Messages().Where(m => m.StartsWith("Audio is off", StringComparison.Ordinal)).ToArray();
        var (rt, source) = Setup();
        var other = rt.CreateObject("other").AddComponent<AudioSource>();
        source.Clip = Clip("one-second", 1f);
        source.Play();
        other.PlayOneShot(Clip("short", 0.5f));
        rt.Audio.SwitchOff("no sound card");
        Assert.False(rt.Audio.IsAudioOn);
        Assert.Single(Lines());

        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Clip.Length);
        rt.Tick(0.25);
        rt.Tick(0.25);
        Assert.Equal(0.5f, source.Time, 4);
        Assert.True(source.IsPlaying);
        rt.Tick(0.25);
        rt.Tick(0.25);
        rt.Tick(0.25);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Position_follows_pause_loop_pitch_and_the_global_pause()
    {
        var (rt, source) = Setup();
        source.Clip = Clip("loop", 1f);
        source.Loop = true;
        source.Play();
        rt.Tick(0.25); // the frame after Play: +0.25
        rt.Tick(0.25);
        Assert.Equal(0.5f, source.Time, 4);

        source.Pause();
        Assert.False(source.IsPlaying);
        rt.Tick(0.25);
        Assert.Equal(0.5f, source.Time, 4);
        source.UnPause();
        rt.Time.TimeScale = 0; // game time stopped: audio goes on
        rt.Tick(0.25);
        rt.Tick(0.25);
        rt.Tick(0.25);
        Assert.Equal(0.25f, source.Time, 4);
        Assert.True(source.IsPlaying);

        source.Pitch = 2f;
        rt.Tick(0.25);
        Assert.Equal(0.75f, source.Time, 4);

        rt.Audio.Paused = true;
        rt.Tick(0.25);
        Assert.Equal(0.75f, source.Time, 4);
        rt.Audio.Paused = false;

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_on_their_own()
    {
        var (rt, source) = Setup();
        source.PlayOneShot(Clip("blip", 0.5f), 0.5f);
        Assert.True(source.IsPlaying);
        rt.Tick(0.25);
        Assert.True(source.IsPlaying);
        rt.Tick(0.25);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void Disabled_sources_do_not_play_and_disabling_stops()
    {
        var (rt, source) = Setup();
        source.Clip = Clip("bgm", 10f);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);

        // Enabled again with PlayOnAwake: plays from the start.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        source.PlayOnAwake = false;
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        Assert.False(source.IsPlaying);

        // A clip destroyed while playing stops the source.
        source.Play();
        rt.DestroyImmediate(source.Clip);
        rt.Tick(0.25);
        Assert.False(source.IsPlaying);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        private int _next;

        public string Name => "recording";
        public bool IsAvailable => true;
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume}");
        public int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop)
        {
            Calls.Add($"play {clip.Name} {volume} {pitch} {loop}");
            return ++_next;
        }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Seek(int voice, double seconds) => Calls.Add($"seek {voice} {seconds}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
        public void ReleaseClip(AudioClip clip) => Calls.Add($"release {clip.Name}");
        public void Update()
        {
        }
    }

    [Fact]
    public void The_device_is_told_what_to_play_and_when_it_ends()
    {
        var (rt, source) = Setup();
        var device = new RecordingDevice();
        rt.Audio.Device = device;
        rt.Audio.Volume = 0.5f;
        Assert.True(rt.Audio.IsAudioOn);
        source.Volume = 0.8f;
        source.Clip = Clip("hit", 0.25f);
        source.Play();
        source.Mute = true;
        rt.Tick(0.25);
        Assert.Equal(new[] { "master 1", "master 0.5", "play hit 0.8 1 False", "volume 1 0", "stop 1" }, device.Calls);
    }
}
