using System.Diagnostics;
using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Raylib.Tests;

/// <summary>
/// The raylib sound device. Machines without a sound card (CI) cannot open it: there the engine
/// must turn audio off with one line and keep its audio model going; where a device opens, voices
/// play, overlap, loop, seek and are freed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    private readonly WindowFixture _window;

    public AudioDeviceTests(WindowFixture window)
    {
        _window = window;
    }

    private static AudioClip Tone(string name, float seconds, int rate = 8000, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
            data[i] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / rate);
        return AudioClip.Create(name, frames, channels, rate, data);
    }

    [Fact]
    public void Audio_is_off_with_one_line_without_a_device_and_sources_still_play_and_end()
    {
        var device = _window.Backend.Audio;
        Assert.Same(device, _window.Backend.Audio);
        using var log = new LogCapture();
        string[] Lines() => log.Messages().Where(m => m.StartsWith("Audio is off", StringComparison.Ordinal)).ToArray();
        var rt = new Runtime(_window.Backend);
        rt.Audio.Device = device;
        rt.Audio.Device = device;
        rt.Audio.Volume = 0.5f;
        Assert.Equal(device.IsAvailable, rt.Audio.IsAudioOn);
        Assert.Equal(device.IsAvailable ? 0 : 1, Lines().Length);
        if (!device.IsAvailable)
        {
            Assert.Equal("Audio is off: the sound device could not be opened", Lines()[0]);
            // Nothing of raylib's audio is touched: an unopened device crashes on sounds.
            Assert.Equal(0, device.Play(Tone("direct", 0.1f), 0, 1, 1, false));
            device.Stop(1);
            device.Seek(1, 0.5);
            device.ReleaseClip(Tone("other", 0.1f));
            device.Update();
            Assert.Equal(0, device.VoiceCount);
        }

        var speaker = rt.CreateObject("speaker").AddComponent<AudioSource>();
        var shots = rt.CreateObject("shots").AddComponent<AudioSource>();
        rt.Tick(0.125);
        speaker.Clip = Tone("half-second", 0.5f);
        Assert.Equal(0.5f, speaker.Clip.Length);
        speaker.Play();
        shots.PlayOneShot(Tone("blip", 0.25f));
        shots.PlayOneShot(Tone("blip", 0.25f));
        Assert.True(speaker.IsPlaying);
        Assert.True(shots.IsPlaying);
        rt.Tick(0.125);
        rt.Tick(0.125);
        Assert.False(shots.IsPlaying);
        Assert.True(speaker.IsPlaying);
        Assert.Equal(0.25f, speaker.Time, 4);
        rt.Tick(0.125);
        Assert.True(speaker.IsPlaying);
        rt.Tick(0.125);
        Assert.False(speaker.IsPlaying);
        Assert.Equal(0f, speaker.Time);
        rt.Shutdown();
        Assert.Equal(0, device.VoiceCount);

        rt.Audio.SwitchOff("no sound card");
        Assert.Single(Lines());
    }

    [Fact]
    public void Empty_clips_get_no_voice()
    {
        Assert.Equal(0, _window.Backend.Audio.Play(AudioClip.Create("empty", 0, 1, 8000), 0, 1, 1, false));
    }

    [Fact]
    public void With_a_device_voices_overlap_loop_seek_pause_and_are_freed()
    {
        var device = _window.Backend.Audio;
        if (!device.IsAvailable)
            return; // no sound card (CI): AudioIsOffWithOneLine... covers this machine
        device.SetMasterVolume(0.1f);
        var clip = Tone("tone", 0.2f, 22050, 2);
        // Other tests share the device: count from what it holds now.
        var held = device.ClipSoundCount;

        // Two voices of one clip share its sound.
        var a = device.Play(clip, 0, 1, 1, false);
        var b = device.Play(clip, 0, 0.5f, 1.5f, false);
        Assert.True(a > 0 && b > 0 && a != b);
        Assert.Equal(2, device.VoiceCount);
        Assert.Equal(held + 1, device.ClipSoundCount);
        device.Stop(a);
        device.Stop(a);
        Assert.Equal(1, device.VoiceCount);

        // A paused voice stays, however long it waits; resumed, it ends and is freed.
        device.Pause(b);
        Thread.Sleep(400);
        device.Update();
        Assert.Equal(1, device.VoiceCount);
        device.Resume(b);
        Assert.True(WaitFor(device, () => device.VoiceCount == 0), "the resumed voice did not end");

        // A looping voice outlives its clip, from the start or from a seek; a pitch of 0 holds it.
        var loop = device.Play(clip, 0.1, 1, 1, true);
        Assert.True(loop > 0);
        Assert.False(WaitFor(device, () => device.VoiceCount == 0, 0.5), "the looping voice ended");
        device.Seek(loop, 0.15);
        device.SetPitch(loop, 0);
        Thread.Sleep(300);
        device.Update();
        Assert.Equal(1, device.VoiceCount);
        device.SetPitch(loop, 1);
        device.SetLoop(loop, false);
        Assert.True(WaitFor(device, () => device.VoiceCount == 0), "the voice did not end once it stopped looping");

        // A released clip keeps its sound while a voice plays it; new samples make a new sound.
        var c = device.Play(clip, 0, 1, 1, true);
        device.ReleaseClip(clip);
        Assert.Equal(held + 1, device.ClipSoundCount);
        clip.SetData(new float[20], 0);
        var d = device.Play(clip, 0, 1, 1, false);
        Assert.True(d > 0);
        Assert.Equal(held + 2, device.ClipSoundCount);
        device.Stop(c);
        Assert.Equal(held + 1, device.ClipSoundCount);
        device.Stop(d);
        device.ReleaseClip(clip);
        Assert.Equal(held, device.ClipSoundCount);

        // Through the engine: a source plays on the device and stops it.
        var rt = new Runtime(_window.Backend);
        rt.Audio.Device = device;
        var speaker = rt.CreateObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = Tone("engine", 0.5f);
        speaker.Play();
        Assert.Equal(1, device.VoiceCount);
        speaker.Stop();
        Assert.Equal(0, device.VoiceCount);
        rt.Shutdown();
        device.SetMasterVolume(1f);
    }

    private static bool WaitFor(RaylibAudioDevice device, Func<bool> done, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            device.Update();
            if (done())
                return true;
            Thread.Sleep(20);
        }
        return false;
    }
}
