using Pesk.Engine.Assets;

namespace Pesk.Engine.Video;

/// <summary>
/// Decodes a clip on a worker thread a few frames ahead into a small ring of RGBA buffers. The
/// consumer (one thread) takes frames in order and gives each buffer back once it no longer
/// shows it; the worker waits when every buffer is out. At the end of the clip the worker puts
/// an end marker and, when <see cref="Loop"/> is set, starts over. A seek starts a new segment:
/// frames of older segments are dropped. Disposing ends the worker, a blocking read included,
/// without waiting for it.
/// </summary>
public sealed class VideoStream : IDisposable
{
    private readonly object _lock = new();
    private readonly Queue<VideoFrame> _queue = new();
    private readonly Stack<byte[]> _free = new();
    private readonly VideoClip _clip;
    private readonly int _ahead;
    private readonly int _threads;
    private readonly bool _withAudio;
    private readonly Thread _thread;
    private volatile int _state;
    private volatile bool _loop;
    private volatile bool _stop;
    private int _segment;
    private bool _seekPending;
    private double _seekTarget;
    private VideoDecoder? _decoder;
    // The worker's pass: its segment, its number since the segment began, and where it ends so far.
    private int _passSegment;
    private int _passLoop;
    private double _passEnd;
    // The worker reached the end of the current segment and waits for a seek.
    private bool _ended;

    /// <param name="ahead">Frames decoded ahead of the consumer.</param>
    /// <param name="threads">Decoder threads; 0 lets FFmpeg choose.</param>
    /// <param name="withAudio">Also decode the clip's sound (whole, before the first frame) into <see cref="Audio"/>.</param>
    public VideoStream(VideoClip clip, int ahead = 4, int threads = 0, bool loop = false, bool withAudio = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfLessThan(ahead, 1);
        _clip = clip;
        _ahead = ahead;
        _threads = threads;
        _loop = loop;
        _withAudio = withAudio;
        _thread = new Thread(Run) { IsBackground = true, Name = "video " + clip.Name };
        _thread.Start();
    }

    public VideoStreamState State => (VideoStreamState)_state;

    /// <summary>Why the clip could not be opened, or why decoding stopped early; none otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The clip's facts; valid once <see cref="State"/> is <see cref="VideoStreamState.Ready"/>.</summary>
    public VideoInfo Info { get; private set; }

    /// <summary>The clip's sound when it was asked for and the clip has one; set before <see cref="VideoStreamState.Ready"/>.</summary>
    public AudioClip? Audio { get; private set; }

    /// <summary>Why the sound asked for could not be decoded (the picture still plays); none otherwise.</summary>
    public string? AudioError { get; private set; }

    /// <summary>Whether the worker starts over at the end; read when it gets there.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The segment of the frames that count: raised by every <see cref="Seek"/>.</summary>
    public int Segment
    {
        get
        {
            lock (_lock)
                return _segment;
        }
    }

    /// <summary>Whether the worker thread still runs.</summary>
    internal bool IsRunning => _thread.IsAlive;

    /// <summary>
    /// Whether what a consumer at <paramref name="seconds"/> needs is decoded: a frame of the
    /// current segment's pass <paramref name="loop"/> starting after it, a later pass, its end,
    /// nothing more to come (the worker ended or waits at the end), or every buffer out. Lets
    /// tests step exactly; the player never waits.
    /// </summary>
    internal bool IsDecodedThrough(double seconds, int loop)
    {
        lock (_lock)
        {
            if (State == VideoStreamState.Failed || (State == VideoStreamState.Ready && (_decoder is null || _free.Count == 0 || _ended)))
                return true;
            foreach (var f in _queue)
            {
                if (f.Segment == _segment && (f.Loop > loop || (f.Loop == loop && (f.IsEnd || f.Time > seconds))))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Starts a new segment at <paramref name="seconds"/>; gives its number.</summary>
    public int Seek(double seconds)
    {
        lock (_lock)
        {
            _segment++;
            _seekPending = true;
            _ended = false;
            _seekTarget = Math.Max(0, seconds);
            DropStale();
            Monitor.PulseAll(_lock);
            return _segment;
        }
    }

    public bool TryPeek(out VideoFrame frame)
    {
        lock (_lock)
            return _queue.TryPeek(out frame);
    }

    public bool TryTake(out VideoFrame frame)
    {
        lock (_lock)
        {
            if (!_queue.TryDequeue(out frame))
                return false;
            Monitor.PulseAll(_lock);
            return true;
        }
    }

    /// <summary>Gives a frame's buffer back for decoding.</summary>
    public void Release(byte[]? pixels)
    {
        if (pixels is null)
            return;
        lock (_lock)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_lock);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_stop)
                return;
            _stop = true;
            _decoder?.Cancel();
            Monitor.PulseAll(_lock);
        }
        // Not waited for: the worker frees the decoder itself once FFmpeg gives up its read (at its
        // next check of the interrupt, a tenth of a second at most for an address).
    }

    private void Run()
    {
        VideoDecoder? decoder = null;
        try
        {
            if (_withAudio)
            {
                try
                {
                    Audio = VideoDecoder.DecodeAudio(_clip, () => _stop);
                }
                catch (VideoException ex) when (!_stop)
                {
                    AudioError = ex.Message;
                }
            }
            decoder = new VideoDecoder(_clip, _threads, () => _stop);
            lock (_lock)
            {
                if (_stop)
                    return;
                _decoder = decoder;
                for (var i = 0; i < _ahead + 2; i++)
                    _free.Push(new byte[decoder.Info.Width * decoder.Info.Height * 4]);
            }
            Info = decoder.Info;
            _state = (int)VideoStreamState.Ready;
            Decode(decoder);
        }
        catch (Exception ex)
        {
            // Anything the decoder did not foresee ends the stream as an error would, never the process.
            var message = ex is VideoException ? ex.Message : $"video '{_clip.Name}' failed: {ex.GetType().Name}: {ex.Message}";
            if (State == VideoStreamState.Opening)
            {
                Error = message;
                _state = (int)VideoStreamState.Failed;
            }
            else if (!_stop)
            {
                Error ??= message;
                Put(new VideoFrame(null, _passEnd, 0, _passSegment, _passLoop, false));
            }
        }
        finally
        {
            lock (_lock)
                _decoder = null;
            decoder?.Dispose();
        }
    }

    private void Decode(VideoDecoder decoder)
    {
        var frames = 0;
        double skipBefore = 0;
        var ended = false;
        while (true)
        {
            byte[]? buffer = null;
            var seek = false;
            lock (_lock)
            {
                _ended = ended;
                while (!_stop && !_seekPending && (ended || _free.Count == 0))
                    Monitor.Wait(_lock);
                _ended = false;
                if (_stop)
                    return;
                if (_seekPending)
                {
                    _seekPending = false;
                    _passSegment = _segment;
                    skipBefore = _seekTarget;
                    seek = true;
                }
                else
                {
                    buffer = _free.Pop();
                }
            }
            if (seek)
            {
                try
                {
                    decoder.Seek(skipBefore);
                }
                catch (VideoException ex)
                {
                    Error ??= ex.Message;
                    ended = true;
                    _passLoop = 0;
                    _passEnd = 0;
                    Put(new VideoFrame(null, 0, 0, _passSegment, 0, false));
                    continue;
                }
                _passLoop = frames = 0;
                _passEnd = 0;
                ended = false;
                continue;
            }
            bool got;
            double time, duration;
            try
            {
                got = decoder.ReadFrame(buffer, out time, out duration);
            }
            catch (VideoException ex)
            {
                if (_stop)
                    return;
                Error ??= ex.Message;
                got = false;
                time = duration = 0;
            }
            if (got && time + duration * 0.5 < skipBefore)
            {
                Release(buffer);
                continue;
            }
            if (got)
            {
                frames++;
                _passEnd = Math.Max(_passEnd, time + duration);
                Put(new VideoFrame(buffer, time, duration, _passSegment, _passLoop, false));
                continue;
            }
            Release(buffer);
            Error ??= decoder.Damage;
            // Start over only after a pass that showed something and met no error.
            var again = _loop && frames > 0 && Error is null;
            if (again)
            {
                try
                {
                    decoder.Seek(0);
                }
                catch (VideoException ex)
                {
                    Error ??= ex.Message;
                    again = false;
                }
            }
            Put(new VideoFrame(null, _passEnd, 0, _passSegment, _passLoop, again));
            if (again)
            {
                _passLoop++;
                frames = 0;
                _passEnd = skipBefore = 0;
            }
            else
            {
                ended = true;
            }
        }
    }

    // Queues a frame of the current segment; a frame of a segment that a seek has replaced goes back.
    private void Put(VideoFrame frame)
    {
        lock (_lock)
        {
            if (frame.Segment == _segment && !_seekPending)
                _queue.Enqueue(frame);
            else if (frame.Pixels is { } p)
                _free.Push(p);
        }
    }

    private void DropStale()
    {
        var n = _queue.Count;
        for (var i = 0; i < n; i++)
        {
            var f = _queue.Dequeue();
            if (f.Segment == _segment)
                _queue.Enqueue(f);
            else if (f.Pixels is { } p)
                _free.Push(p);
        }
    }
}
