using Pesk.Engine.Assets;

namespace Pesk.Engine.Audio;

/// <summary>
/// What a sound backend supplies. The engine's audio model (<see cref="AudioSource"/>) decides
/// what plays, where it is and when it ends; the device only makes the sound. Voices are ids
/// the device hands out; all calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>False when the device makes no sound (see <see cref="Backend.Null.NullAudioDevice"/>).</summary>
    bool IsAvailable { get; }

    /// <summary>The listener's volume (0..1) applied to every voice.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Starts <paramref name="clip"/> at <paramref name="startSeconds"/>; a voice id above 0, or 0 when it cannot play it.</summary>
    int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void Seek(int voice, double seconds);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Drops the device's own copy of a clip's data (the clip keeps its samples).</summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Called once per frame, before drawing.</summary>
    void Update();
}
