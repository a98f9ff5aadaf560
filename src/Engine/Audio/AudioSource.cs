using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Audio;

/// <summary>
/// Plays a clip: volume, pitch, loop, mute, play/stop/pause/unpause and one-shots. The source
/// keeps its own play position, advanced each frame by the real (unscaled) frame time times
/// the pitch, and stands still while the app or the runtime's audio is paused. A clip that does
/// not loop stops at its end (<see cref="IsPlaying"/> false, <see cref="Time"/> back to 0).
/// The device (<see cref="AudioSystem.Device"/>) only makes the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playing;
    private bool _paused;
    private double _time;
    private int _voice;
    private int _startFrame = -1;
    private IAudioDevice? _voiceDevice;

    /// <summary>The clip; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
                _voiceDevice?.SetVolume(_voice, EffectiveVolume(1f));
        }
    }

    /// <summary>Playback speed, 0..3; the play position advances by the frame time times it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0f, 3f);
            if (_voice != 0)
                _voiceDevice?.SetPitch(_voice, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0)
                _voiceDevice?.SetLoop(_voice, value);
        }
    }

    /// <summary>Silences the source; its position still advances.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0)
                _voiceDevice?.SetVolume(_voice, EffectiveVolume(1f));
            foreach (var s in _oneShots)
                _voiceDevice?.SetVolume(s.Voice, EffectiveVolume(s.Scale));
        }
    }

    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>The play position in seconds; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            var length = _clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, length);
            if (_voice != 0)
                _voiceDevice?.Seek(_voice, _time);
        }
    }

    /// <summary>The play position in sample frames.</summary>
    public int TimeSamples
    {
        get => _clip is null ? 0 : (int)Math.Min(_clip.Samples, Math.Floor(_time * _clip.Frequency));
        set
        {
            if (_clip is not null)
                Time = (float)((double)value / _clip.Frequency);
        }
    }

    /// <summary>Plays the clip from the start (from <see cref="Time"/> if paused first by <see cref="Pause"/>: use <see cref="UnPause"/>).</summary>
    public void Play()
    {
        if (!CanPlay())
            return;
        StopMain();
        if (_clip is null || !_clip.IsAlive)
            return;
        _playing = true;
        _paused = false;
        _time = 0;
        _startFrame = Runtime.Time.FrameCount;
        _voiceDevice = Runtime.Audio.Device;
        _voice = _voiceDevice.Play(_clip, 0, EffectiveVolume(1f), _pitch, _loop);
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _oneShots)
            _voiceDevice?.Stop(s.Voice);
        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause()
    {
        if (_paused || (!_playing && _oneShots.Count == 0))
            return;
        _paused = true;
        if (_voice != 0)
            _voiceDevice?.Pause(_voice);
        foreach (var s in _oneShots)
            _voiceDevice?.Pause(s.Voice);
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        if (_voice != 0)
            _voiceDevice?.Resume(_voice);
        foreach (var s in _oneShots)
            _voiceDevice?.Resume(s.Voice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay() || !clip.IsAlive)
            return;
        _voiceDevice ??= Runtime.Audio.Device;
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = _voiceDevice.Play(clip, 0, EffectiveVolume(scale), _pitch, false);
        _oneShots.Add(new OneShot(clip, voice, scale, Runtime.Time.FrameCount));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        if (_paused || Runtime.IsPaused || Runtime.Audio.Paused)
            return;
        var frame = Runtime.Time.FrameCount;
        var step = (double)Runtime.Time.UnscaledDeltaTime * _pitch;
        if (_playing)
        {
            if (_clip is null || !_clip.IsAlive)
            {
                StopMain();
            }
            else if (frame != _startFrame)
            {
                _time += step;
                var length = (double)_clip.Length;
                if (_time >= length)
                {
                    if (_loop && length > 0)
                        _time %= length;
                    else
                        StopMain();
                }
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (frame != s.StartFrame)
                s.Time += step;
            if (!s.Clip.IsAlive || s.Time >= s.Clip.Length)
            {
                _voiceDevice?.Stop(s.Voice);
                _oneShots.RemoveAt(i);
            }
        }
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
            return true;
        EngineLog.Warning($"Can not play a disabled audio source ('{Name}')");
        return false;
    }

    private void StopMain()
    {
        if (_voice != 0)
            _voiceDevice?.Stop(_voice);
        _voice = 0;
        _playing = false;
        _time = 0;
        if (_oneShots.Count == 0)
            _paused = false;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private sealed class OneShot(AudioClip clip, int voice, float scale, int startFrame)
    {
        public AudioClip Clip { get; } = clip;
        public int Voice { get; } = voice;
        public float Scale { get; } = scale;
        public int StartFrame { get; } = startFrame;
        public double Time { get; set; }
    }
}
