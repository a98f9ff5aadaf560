// Engine/Audio: the audio model: audio sources and the runtime's audio system over the backend's
// sound device (IAudioDevice). Uses the engine's Core, Assets and Logging, and the null backend's
// NullAudioDevice when sound is off.

using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Audio;

/// <summary>
/// The runtime's audio: the device that makes the sound (the backend's), the listener's volume
/// and a global pause. With a device that makes no sound (the null backend's, or one that could
/// not open) audio is off, logged once when the device is first used or set; the audio model
/// (playing state, time, clip lengths) works the same either way.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice _device;
    private float _volume = 1f;
    private bool _offLogged;

    internal AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
        _device = runtime.Backend.Audio ?? throw new ArgumentException("the backend has no audio device", nameof(runtime));
        _device.SetMasterVolume(_volume);
        runtime.AddSystem(FramePhase.BeforeDraw, () => _device.Update());
    }

    public Runtime Runtime { get; }

    /// <summary>The device; the backend's until another is set.</summary>
    public IAudioDevice Device
    {
        get
        {
            ReportOff();
            return _device;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _device = value;
            ReportOff();
            value.SetMasterVolume(_volume);
        }
    }

    /// <summary>True when the device makes sound.</summary>
    public bool IsAudioOn => _device.IsAvailable;

    /// <summary>The listener's volume, 0..1, over every source.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _device.SetMasterVolume(_volume);
        }
    }

    /// <summary>Pauses every source (their time stands still) until cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>Turns audio off with <paramref name="reason"/> (logged once), for a backend without a sound device.</summary>
    public void SwitchOff(string reason) => Device = new NullAudioDevice(reason);

    private void ReportOff()
    {
        if (_offLogged || _device.IsAvailable)
            return;
        _offLogged = true;
        EngineLog.Info("Audio is off: " + (_device is NullAudioDevice n && n.Reason.Length > 0 ? n.Reason : _device.Name));
    }
}
