using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.AudioClip</c> and <c>Engine.AudioSource</c>.</summary>
internal static class AudioScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<AudioClip>("Engine.AudioClip")
            .ReadOnly("length", (AudioClip c) => c.Length)
            .ReadOnly("channels", (AudioClip c) => c.Channels)
            .ReadOnly("frequency", (AudioClip c) => c.Frequency)
            .ReadOnly("samples", (AudioClip c) => c.Samples);
        lua.RegisterType<AudioSource>("Engine.AudioSource")
            .Property("clip", (AudioSource s) => s.Clip, (s, v) => s.Clip = v)
            .Property("volume", (AudioSource s) => s.Volume, (s, v) => s.Volume = v)
            .Property("pitch", (AudioSource s) => s.Pitch, (s, v) => s.Pitch = v)
            .Property("loop", (AudioSource s) => s.Loop, (s, v) => s.Loop = v)
            .Property("mute", (AudioSource s) => s.Mute, (s, v) => s.Mute = v)
            .Property("playOnAwake", (AudioSource s) => s.PlayOnAwake, (s, v) => s.PlayOnAwake = v)
            .Property("time", (AudioSource s) => s.Time, (s, v) => s.Time = v)
            .Property("timeSamples", (AudioSource s) => s.TimeSamples, (s, v) => s.TimeSamples = v)
            .ReadOnly("isPlaying", (AudioSource s) => s.IsPlaying)
            .Method("Play", (AudioSource s) => s.Play())
            .Method("Stop", (AudioSource s) => s.Stop())
            .Method("Pause", (AudioSource s) => s.Pause())
            .Method("UnPause", (AudioSource s) => s.UnPause())
            .Method("PlayOneShot", (AudioSource s, AudioClip clip) => s.PlayOneShot(clip))
            .Method("PlayOneShot", (AudioSource s, AudioClip clip, float volumeScale) => s.PlayOneShot(clip, volumeScale));
    }
}
