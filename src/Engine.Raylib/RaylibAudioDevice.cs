using System.Runtime.CompilerServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pesk.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. A clip is uploaded once from its samples as 16-bit PCM
/// (again when its version changes); every voice is an alias of that sound, so one clip can
/// play several times at once. Raylib sounds neither loop nor seek: a looping voice that ended
/// is restarted in <see cref="Update"/>, and a voice that starts or seeks past the beginning
/// plays a sound of its own made from the rest of the clip. When no sound device can be opened
/// the device reports unavailable and calls nothing more of raylib's audio.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int SweepFrames = 120;

    // raylib keeps one audio device per process.
    private static int s_open;

    private readonly ConditionalWeakTable<AudioClip, ClipSound> _current = new();
    private readonly List<ClipSound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly bool _ready;
    private int _nextVoice;
    private int _sweepCountdown = SweepFrames;
    private bool _disposed;

    /// <summary>Opens raylib's audio device; see <see cref="IsAvailable"/> for whether it could.</summary>
    /// <exception cref="InvalidOperationException">Another device of this kind is open.</exception>
    public RaylibAudioDevice()
    {
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
            throw new InvalidOperationException("raylib's audio device is already open in this process");
        try
        {
            // The ALSA library prints its own errors to the console; they go to the log instead.
            AlsaErrors.WhileOpening(RL.InitAudioDevice);
            _ready = RL.IsAudioDeviceReady();
            Name = _ready ? "raylib" : "the sound device could not be opened";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Name = "the sound library could not be loaded (" + ex.Message + ")";
        }
        if (!_ready)
            Volatile.Write(ref s_open, 0);
    }

    public string Name { get; }

    public bool IsAvailable => _ready && !_disposed;

    /// <summary>The listener's volume last set.</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Voices that hold a sound (playing, paused or held by a pitch of 0).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Clip sounds kept on the device, released ones that voices still play included.</summary>
    public int ClipSoundCount => _sounds.Count;

    public void SetMasterVolume(float volume)
    {
        MasterVolume = Math.Clamp(volume, 0f, 1f);
        if (IsAvailable)
            RL.SetMasterVolume(MasterVolume);
    }

    public int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || !clip.IsAlive || clip.Samples == 0)
            return 0;
        var source = SoundOf(clip);
        if (source.Failed)
            return 0;
        var voice = new Voice(clip, source)
        {
            Volume = Math.Clamp(volume, 0f, 1f),
            Pitch = Math.Max(0f, pitch),
            Loop = loop,
        };
        source.Voices++;
        if (!Start(voice, startSeconds))
        {
            Release(voice);
            return 0;
        }
        do
            _nextVoice = _nextVoice == int.MaxValue ? 1 : _nextVoice + 1;
        while (_voices.ContainsKey(_nextVoice));
        _voices.Add(_nextVoice, voice);
        return _nextVoice;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
            Release(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused)
            return;
        v.Paused = true;
        Hold(v);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused)
            return;
        v.Paused = false;
        Hold(v);
    }

    public void Seek(int voice, double seconds)
    {
        if (!_voices.TryGetValue(voice, out var v))
            return;
        FreeSound(v);
        if (!Start(v, seconds))
            Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v))
            return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.HasSound)
            RL.SetSoundVolume(v.Sound, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v))
            return;
        v.Pitch = Math.Max(0f, pitch);
        // raylib ignores a pitch of 0: such a voice is held instead.
        if (v.HasSound && v.Pitch > 0)
            RL.SetSoundPitch(v.Sound, v.Pitch);
        Hold(v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v))
            v.Loop = loop;
    }

    /// <summary>Drops the clip's sound; voices that play it keep it until they end.</summary>
    public void ReleaseClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_current.TryGetValue(clip, out var s))
            return;
        _current.Remove(clip);
        Retire(s);
    }

    /// <summary>Restarts looping voices that reached their end, frees ended ones, and now and then the sounds of clips that are gone.</summary>
    public void Update()
    {
        if (!IsAvailable)
            return;
        foreach (var (id, v) in _voices)
        {
            if (v.Held || (v.HasSound && RL.IsSoundPlaying(v.Sound)))
                continue;
            if (!v.Loop || !Restart(v))
                _ended.Add(id);
        }
        foreach (var id in _ended)
            Stop(id);
        _ended.Clear();
        if (--_sweepCountdown <= 0)
        {
            _sweepCountdown = SweepFrames;
            Sweep();
        }
    }

    /// <summary>Frees every voice and sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (_ready)
        {
            foreach (var v in _voices.Values)
                FreeSound(v);
            _voices.Clear();
            foreach (var s in _sounds)
                FreeClipSound(s);
            _sounds.Clear();
            _current.Clear();
            RL.CloseAudioDevice();
            Volatile.Write(ref s_open, 0);
        }
        _disposed = true;
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (_current.TryGetValue(clip, out var s))
        {
            if (s.Version == clip.Version)
                return s;
            _current.Remove(clip);
            Retire(s);
        }
        s = new ClipSound(clip);
        var pcm = clip.ToPcm16();
        fixed (short* p = pcm)
            s.Sound = RL.LoadSoundFromWave(WaveOf(clip, p, clip.Samples));
        if (!RL.IsSoundValid(s.Sound))
        {
            EngineLog.Error($"sound '{clip.Name}' could not be loaded");
            s.Sound = default;
            s.Failed = true;
        }
        _current.Add(clip, s);
        _sounds.Add(s);
        return s;
    }

    private static Wave WaveOf(AudioClip clip, short* data, int frames) => new()
    {
        SampleCount = (uint)frames,
        SampleRate = (uint)clip.Frequency,
        SampleSize = 16,
        Channels = (uint)clip.Channels,
        Data = data,
    };

    /// <summary>Gives the voice a sound from <paramref name="seconds"/> on and starts it unless held; false when no sound could be made.</summary>
    private bool Start(Voice v, double seconds)
    {
        var clip = v.Clip;
        var frame = double.IsFinite(seconds) ? (int)Math.Clamp(Math.Floor(seconds * clip.Frequency), 0, clip.Samples) : 0;
        if (frame >= clip.Samples)
        {
            // At the end: nothing to play; Update ends or restarts the voice.
            v.Started = true;
            return true;
        }
        if (frame == 0)
        {
            v.Sound = RL.LoadSoundAlias(v.Source.Sound);
            v.OwnsSound = false;
        }
        else
        {
            var pcm = clip.ToPcm16();
            fixed (short* p = pcm)
                v.Sound = RL.LoadSoundFromWave(WaveOf(clip, p + (long)frame * clip.Channels, clip.Samples - frame));
            v.OwnsSound = true;
        }
        if (!RL.IsSoundValid(v.Sound))
        {
            FreeSound(v);
            return false;
        }
        RL.SetSoundVolume(v.Sound, v.Volume);
        if (v.Pitch > 0)
            RL.SetSoundPitch(v.Sound, v.Pitch);
        v.Started = false;
        Hold(v);
        return true;
    }

    /// <summary>Plays a looping voice again from the start; false when it cannot.</summary>
    private bool Restart(Voice v)
    {
        if (v.HasSound && !v.OwnsSound)
        {
            RL.PlaySound(v.Sound);
            return true;
        }
        FreeSound(v);
        return Start(v, 0) && v.HasSound;
    }

    /// <summary>Makes the raylib sound follow the voice: paused while held, playing otherwise.</summary>
    private static void Hold(Voice v)
    {
        if (!v.HasSound)
            return;
        if (v.Held)
        {
            if (v.Started)
                RL.PauseSound(v.Sound);
        }
        else if (v.Started)
        {
            RL.ResumeSound(v.Sound);
        }
        else
        {
            RL.PlaySound(v.Sound);
            v.Started = true;
        }
    }

    private void Release(Voice v)
    {
        FreeSound(v);
        if (--v.Source.Voices == 0 && v.Source.Retired)
        {
            FreeClipSound(v.Source);
            _sounds.Remove(v.Source);
        }
    }

    private void Retire(ClipSound s)
    {
        s.Retired = true;
        if (s.Voices > 0)
            return;
        FreeClipSound(s);
        _sounds.Remove(s);
    }

    /// <summary>Frees the sounds of clips that were destroyed or collected and that no voice plays.</summary>
    private void Sweep()
    {
        for (var i = _sounds.Count - 1; i >= 0; i--)
        {
            var s = _sounds[i];
            if (s.Clip.TryGetTarget(out var clip) && clip.IsAlive)
                continue;
            if (clip is not null)
                _current.Remove(clip);
            s.Retired = true;
            if (s.Voices > 0)
                continue;
            FreeClipSound(s);
            _sounds.RemoveAt(i);
        }
    }

    private static void FreeSound(Voice v)
    {
        if (v.HasSound)
        {
            if (v.OwnsSound)
                RL.UnloadSound(v.Sound);
            else
                RL.UnloadSoundAlias(v.Sound);
        }
        v.Sound = default;
        v.OwnsSound = false;
    }

    private static void FreeClipSound(ClipSound s)
    {
        if (!s.Failed && s.Sound.Stream.Buffer != 0)
            RL.UnloadSound(s.Sound);
        s.Sound = default;
        s.Failed = true;
    }

    /// <summary>The device's sound of one version of a clip.</summary>
    private sealed class ClipSound(AudioClip clip)
    {
        public WeakReference<AudioClip> Clip { get; } = new(clip);
        public int Version { get; } = clip.Version;
        public Sound Sound;
        public bool Failed;
        public bool Retired;
        public int Voices;
    }

    private sealed class Voice(AudioClip clip, ClipSound source)
    {
        public AudioClip Clip { get; } = clip;
        public ClipSound Source { get; } = source;
        public Sound Sound;
        public bool OwnsSound;
        public bool Started;
        public bool Paused;
        public bool Loop;
        public float Volume;
        public float Pitch;

        public bool HasSound => Sound.Stream.Buffer != 0;

        /// <summary>Paused, or at a pitch of 0 (raylib cannot play that).</summary>
        public bool Held => Paused || Pitch <= 0;
    }
}
