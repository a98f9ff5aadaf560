using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Audio;

/// <summary>
/// The runtime's audio: the device that makes the sound, the listener's volume and a global
/// pause. Without a device (none set, or a <see cref="NullAudioDevice"/>) audio is off, logged
/// once; the audio model (playing state, time, clip lengths) works the same either way.
/// </summary>
public sealed class AudioSystem
{
    private IAudioDevice? _device;
    private float _volume = 1f;
    private bool _offLogged;

    internal AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
        runtime.AddSystem(FramePhase.BeforeDraw, () => _device?.Update());
    }

    public Runtime Runtime { get; }

    /// <summary>The device; a <see cref="NullAudioDevice"/> until a backend sets one.</summary>
    public IAudioDevice Device
    {
        get
        {
            if (_device is null)
                Device = new NullAudioDevice();
            return _device!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _device = value;
            if (!value.IsAvailable && !_offLogged)
            {
                _offLogged = true;
                EngineLog.Info("Audio is off: " + (value is NullAudioDevice n && n.Reason.Length > 0 ? n.Reason : value.Name));
            }
            value.SetMasterVolume(_volume);
        }
    }

    /// <summary>True when the device makes sound.</summary>
    public bool IsAudioOn => _device is { IsAvailable: true };

    /// <summary>The listener's volume, 0..1, over every source.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _device?.SetMasterVolume(_volume);
        }
    }

    /// <summary>Pauses every source (their time stands still) until cleared.</summary>
    public bool Paused { get; set; }

    /// <summary>Turns audio off with <paramref name="reason"/> (logged once), for a backend without a sound device.</summary>
    public void SwitchOff(string reason) => Device = new NullAudioDevice(reason);
}
