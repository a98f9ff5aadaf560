// Engine/Video: the video player and what it stands on: clips, the worker that decodes them
// (VideoStream) and the decoder over FFmpeg's libraries (VideoDecoder, Native/). Uses the
// engine's Core, Assets, Audio, UI, Rendering, Platform and Logging.

using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Video;

/// <summary>
/// Plays a video clip onto a texture shown by a raw image or a renderer. The clip is decoded on
/// a worker (<see cref="VideoStream"/>) a few frames ahead; each frame the player shows the
/// newest decoded picture that is due, so a slow decoder skips pictures and never holds up the
/// frame. Time runs in real (unscaled) seconds from the frame after the first picture arrived,
/// and stands still while paused or while the app is paused. The sound, when the clip has one
/// and <see cref="AudioOutputMode"/> is direct, is decoded whole before playback and plays on
/// the runtime's audio device in step with the picture. A clip that cannot be opened or read
/// is logged once and raises <see cref="ErrorReceived"/>; the player then stands still.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private VideoClip? _urlClip;
    private string _url = "";
    private VideoSource _source;
    private bool _looping;
    private VideoStream? _stream;
    private Texture2D? _texture;
    private Sprite? _sprite;
    private byte[]? _shown;
    private double _shownTime;
    private double _clock;
    private int _loop;
    private int _startFrame = -1;
    private bool _prepared;
    private bool _playing;
    private bool _paused;
    private bool _finished;
    private double? _pendingTime;
    private long? _pendingFrame;
    private bool _errorReported;
    private bool _audioErrorReported;
    private float _volume = 1f;
    private bool _mute;
    private int _voice;
    private IAudioDevice? _voiceDevice;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            _clip = value;
            _source = VideoSource.VideoClip;
            Close();
        }
    }

    /// <summary>A file path, or an http, https or file address; setting it makes it the source.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value && _source == VideoSource.Url)
                return;
            _url = value;
            _urlClip = value.Length > 0 ? VideoClip.FromLocation(value) : null;
            _source = VideoSource.Url;
            Close();
        }
    }

    public VideoSource Source
    {
        get => _source;
        set
        {
            if (_source == value)
                return;
            _source = value;
            Close();
        }
    }

    /// <summary>Play whenever the player becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Start over at the end; <see cref="LoopPointReached"/> is raised at every end either way.</summary>
    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_stream is not null)
                _stream.Loop = value;
        }
    }

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>The sound's volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
                _voiceDevice?.SetVolume(_voice, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0)
                _voiceDevice?.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>The raw image that shows the pictures; none: the raw image of the player's object, if it has one.</summary>
    public RawImage? TargetRawImage { get; set; }

    /// <summary>
    /// The renderer that shows the pictures when there is no raw image: a sprite renderer gets a
    /// sprite of the whole picture, another renderer its material's main texture. None: the
    /// sprite renderer of the player's object, if it has one.
    /// </summary>
    public Renderer? TargetRenderer { get; set; }

    /// <summary>The texture the pictures go to; made when the clip is first prepared.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The picture of the first frame is in and the clip's facts are known.</summary>
    public bool IsPrepared => _prepared;

    /// <summary>Playing, or waiting for the first picture to play it.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>
    /// The play position in seconds; setting it seeks (the picture follows when decoded). Set
    /// before the clip is prepared, playback starts there.
    /// </summary>
    public double Time
    {
        get => _prepared ? _clock : _pendingTime ?? 0;
        set
        {
            if (_prepared)
                SeekTo(value);
            else
                (_pendingTime, _pendingFrame) = (value, null);
        }
    }

    /// <summary>The number of the picture shown (from 0, -1 before the first); setting it seeks to that picture, or, before the clip is prepared, starts there.</summary>
    public long Frame
    {
        get => _prepared && _stream is not null ? (long)Math.Round(_shownTime * _stream.Info.FrameRate) : -1;
        set
        {
            if (value < 0)
                return;
            if (!_prepared)
                (_pendingTime, _pendingFrame) = (null, value);
            else if (_stream is { } s && s.Info.FrameRate > 0)
                SeekTo(value / s.Info.FrameRate);
        }
    }

    public long FrameCount => Info.FrameCount;

    public double Length => Info.Length;

    public double FrameRate => Info.FrameRate;

    public int Width => Info.Width;

    public int Height => Info.Height;

    /// <summary>The last error; none when there was none.</summary>
    public string? Error { get; private set; }

    /// <summary>The first picture is in.</summary>
    public ActionEvent<VideoPlayer> PrepareCompleted { get; } = new();

    /// <summary>Playback began (after <see cref="Play"/>, once the first picture is in).</summary>
    public ActionEvent<VideoPlayer> PlaybackStarted { get; } = new();

    /// <summary>The end of the clip was reached, looping or not.</summary>
    public ActionEvent<VideoPlayer> LoopPointReached { get; } = new();

    /// <summary>A player that does not loop reached the end and stopped on the last picture.</summary>
    public ActionEvent<VideoPlayer> Finished { get; } = new();

    /// <summary>The clip could not be opened or read; gets the message (also logged).</summary>
    public ActionEvent<string> ErrorReceived { get; } = new();

    /// <summary>The libraries this player uses; tests give it a state without them.</summary>
    internal VideoLibrary Library { get; set; } = VideoLibrary.Default;

    internal VideoStream? Stream => _stream;

    /// <summary>The pass through the clip the player is in, counted from its start or its last seek.</summary>
    internal int CurrentLoop => _loop;

    private VideoInfo Info => _stream is { State: VideoStreamState.Ready } s ? s.Info : default;

    private VideoClip? SourceClip => _source == VideoSource.Url ? _urlClip : _clip;

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Opens <paramref name="path"/> of <paramref name="kind"/> as the source, and plays it when <paramref name="play"/>.</summary>
    /// <returns>False, logged, for a path that cannot be resolved.</returns>
    public bool Open(string path, VideoPathKind kind, bool play = true)
    {
        string location;
        try
        {
            location = VideoPaths.Resolve(path, kind);
        }
        catch (ArgumentException ex)
        {
            Report(ex.Message);
            return false;
        }
        Url = location;
        if (play)
            Play();
        return true;
    }

    /// <summary>Starts decoding without playing; <see cref="PrepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (_stream is not null || !CanOpen())
            return;
        var clip = SourceClip!;
        _errorReported = _audioErrorReported = false;
        Error = null;
        var withAudio = AudioOutputMode == VideoAudioOutputMode.Direct && Runtime.Audio.IsAudioOn;
        _stream = new VideoStream(clip, loop: _looping, withAudio: withAudio);
        _loop = 0;
        _clock = 0;
    }

    /// <summary>Plays from the start, or from where <see cref="Pause"/> held it; a clip that could not be opened is opened again.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Can not play a disabled video player ('{Name}')");
            return;
        }
        if (_playing && !_paused)
            return;
        if (_stream is null)
        {
            Prepare();
            if (_stream is null)
                return;
        }
        else if (_stream.State == VideoStreamState.Failed)
        {
            // A clip that could not be opened is tried again (an address may answer now).
            Close();
            Prepare();
            if (_stream is null)
                return;
        }
        var resuming = _paused;
        if (_finished)
        {
            _finished = false;
            _clock = 0;
        }
        _playing = true;
        _paused = false;
        if (!_prepared)
            return;
        if (resuming)
        {
            if (_voice != 0)
                _voiceDevice?.Resume(_voice);
            return;
        }
        Begin();
    }

    /// <summary>Holds the picture and the time where they are.</summary>
    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        if (_voice != 0)
            _voiceDevice?.Pause(_voice);
    }

    /// <summary>Stops and goes back to the start; the texture keeps the picture it shows.</summary>
    public void Stop()
    {
        var was = _playing;
        _playing = false;
        _paused = false;
        _finished = false;
        StopAudio();
        if (was && _stream is { State: VideoStreamState.Ready } s)
        {
            s.Seek(0);
            _loop = 0;
        }
        _clock = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && SourceClip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Close();
        _texture?.DestroyAsset();
        _texture = null;
    }

    protected internal override void Update()
    {
        if (_stream is not { } stream)
            return;
        if (!_prepared)
        {
            TryPrepare(stream);
            return;
        }
        if (!_playing || _paused || Runtime.IsPaused)
            return;
        if (Runtime.Time.FrameCount != _startFrame)
            _clock += Runtime.Time.UnscaledDeltaTime;
        Advance(stream);
    }

    private bool CanOpen()
    {
        if (!Library.Check())
            return false;
        if (SourceClip is not { IsAlive: true })
        {
            EngineLog.Warning($"VideoPlayer '{Name}': no clip or address to play");
            return false;
        }
        return true;
    }

    private void TryPrepare(VideoStream stream)
    {
        if (stream.State == VideoStreamState.Opening)
            return;
        if (stream.State == VideoStreamState.Failed)
        {
            _playing = _paused = false;
            Report(stream.Error ?? "the clip could not be opened");
            return;
        }
        if (!stream.TryPeek(out var first) || first.Segment != stream.Segment)
            return;
        if (first.IsEnd)
        {
            stream.TryTake(out _);
            _playing = _paused = false;
            Report(stream.Error ?? $"video '{SourceClip?.Name}' has no pictures");
            return;
        }
        stream.TryTake(out _);
        SourceClip?.SetInfo(stream.Info);
        if (_texture is null || _texture.Width != stream.Info.Width || _texture.Height != stream.Info.Height)
        {
            // The targets get the new texture below; the old one's image is freed.
            _texture?.DestroyAsset();
            _texture = Texture2D.FromPixels(SourceClip?.Name ?? "video", stream.Info.Width, stream.Info.Height, first.Pixels!);
            _sprite = null;
        }
        else
        {
            _texture.SetPixels(first.Pixels!);
        }
        _shown = first.Pixels;
        _shownTime = first.Time;
        _prepared = true;
        Attach();
        if (stream.AudioError is { } audioError && !_audioErrorReported)
        {
            _audioErrorReported = true;
            EngineLog.Warning($"VideoPlayer '{Name}': no sound: {audioError}");
        }
        if (_pendingFrame is { } frame && stream.Info.FrameRate > 0)
            SeekTo(frame / stream.Info.FrameRate);
        else if (_pendingTime is { } time)
            SeekTo(time);
        _pendingTime = null;
        _pendingFrame = null;
        PrepareCompleted.Invoke(this);
        if (_playing && !_paused && IsAlive)
            Begin();
    }

    // Playback starts: the clock runs from the next frame, the sound from now.
    private void Begin()
    {
        if (_stream is null)
            return;
        _startFrame = Runtime.Time.FrameCount;
        StartAudio(_clock);
        PlaybackStarted.Invoke(this);
    }

    private void Advance(VideoStream stream)
    {
        var segment = stream.Segment;
        while (_playing && stream.TryPeek(out var f))
        {
            if (f.Segment != segment || f.Loop < _loop)
            {
                stream.TryTake(out _);
                stream.Release(f.Pixels);
                continue;
            }
            if (f.Loop > _loop)
                break;
            if (f.IsEnd)
            {
                if (_clock < f.Time)
                    break;
                stream.TryTake(out _);
                ReachEnd(stream, f);
                continue;
            }
            if (f.Time > _clock)
                break;
            stream.TryTake(out _);
            Show(stream, f);
        }
    }

    private void Show(VideoStream stream, VideoFrame f)
    {
        stream.Release(_shown);
        _shown = f.Pixels;
        _shownTime = f.Time;
        _texture!.SetPixels(f.Pixels!);
    }

    private void ReachEnd(VideoStream stream, VideoFrame end)
    {
        LoopPointReached.Invoke(this);
        if (!IsAlive || !_playing || !ReferenceEquals(stream, _stream))
            return;
        if (stream.Error is { } error)
        {
            _playing = false;
            StopAudio();
            Report(error);
            return;
        }
        if (!_looping)
        {
            // Held on the last picture at the end; the next Play starts from the beginning.
            _playing = false;
            _finished = true;
            stream.Seek(0);
            _loop = 0;
            _clock = end.Time;
            StopAudio();
            Finished.Invoke(this);
            return;
        }
        _clock = Math.Max(0, _clock - end.Time);
        if (end.LoopsOn)
        {
            _loop++;
        }
        else
        {
            // Looping was switched on after the worker had ended: start it again.
            stream.Seek(0);
            _loop = 0;
            _clock = 0;
        }
        StopAudio();
        StartAudio(_clock);
    }

    private void SeekTo(double seconds)
    {
        if (_stream is not { State: VideoStreamState.Ready } s)
            return;
        var length = s.Info.Length;
        seconds = Math.Clamp(seconds, 0, length > 0 ? length : double.MaxValue);
        s.Seek(seconds);
        _loop = 0;
        _clock = seconds;
        _finished = false;
        if (_voice != 0)
            _voiceDevice?.Seek(_voice, seconds);
    }

    private void Attach()
    {
        var raw = TargetRawImage ?? (TargetRenderer is null ? GetComponent<RawImage>() : null);
        if (raw is not null)
        {
            raw.Texture = _texture;
            return;
        }
        var renderer = TargetRenderer ?? GetComponent<SpriteRenderer>();
        if (renderer is SpriteRenderer sprite)
            sprite.Sprite = _sprite ??= Sprite.Whole(_texture!);
        else if (renderer?.Material is { } material)
            material.MainTexture = _texture;
    }

    private void StartAudio(double at)
    {
        if (_stream?.Audio is not { } audio || AudioOutputMode != VideoAudioOutputMode.Direct || at >= audio.Length)
            return;
        _voiceDevice = Runtime.Audio.Device;
        _voice = _voiceDevice.Play(audio, at, EffectiveVolume, 1f, false);
        if (_paused && _voice != 0)
            _voiceDevice.Pause(_voice);
    }

    private void StopAudio()
    {
        if (_voice != 0)
            _voiceDevice?.Stop(_voice);
        _voice = 0;
    }

    private void Close()
    {
        StopAudio();
        if (_stream is { } s)
        {
            _stream = null;
            s.Dispose();
            if (s.Audio is { } audio)
                Runtime.Audio.Device.ReleaseClip(audio);
        }
        _prepared = false;
        _playing = false;
        _paused = false;
        _finished = false;
        _shown = null;
        _clock = 0;
        _loop = 0;
    }

    private void Report(string message)
    {
        Error = message;
        if (_errorReported)
            return;
        _errorReported = true;
        EngineLog.Error($"VideoPlayer '{Name}': {message}");
        ErrorReceived.Invoke(message);
    }
}
