using Pesk.Engine.Assets;
using Pesk.Engine.Audio;

namespace Pesk.Engine.Backend.Null;

/// <summary>The device used when there is no sound device: silent, every call accepted.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private int _nextVoice;

    public NullAudioDevice(string reason = "no sound device")
    {
        Reason = reason ?? "";
    }

    /// <summary>Why audio is off, for the log.</summary>
    public string Reason { get; }

    public string Name => "none";

    public bool IsAvailable => false;

    public void SetMasterVolume(float volume)
    {
    }

    public int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop) => ++_nextVoice;

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Seek(int voice, double seconds)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetLoop(int voice, bool loop)
    {
    }

    public void ReleaseClip(AudioClip clip)
    {
    }

    public void Update()
    {
    }
}
