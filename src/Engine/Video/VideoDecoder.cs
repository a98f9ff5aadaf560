using System.Runtime.InteropServices;
using System.Text;
using Pesk.Engine.Assets;
using Pesk.Engine.Video.Native;

namespace Pesk.Engine.Video;

/// <summary>
/// Decodes a clip's picture, frame after frame, into RGBA8 pixels (rows from the top) through
/// FFmpeg's libraries, and its sound, whole, into an <see cref="AudioClip"/>. One thread at a
/// time; <see cref="Cancel"/> may come from any thread and ends a blocking read. Errors are
/// <see cref="VideoException"/>s naming the clip.
/// </summary>
public sealed unsafe class VideoDecoder : IDisposable
{
    private const int IoBufferSize = 64 * 1024;
    private const int NetworkTimeoutMicroseconds = 10_000_000;
    // Packets the decoder may refuse in a row before the clip counts as unreadable.
    private const int MaxBadPackets = 64;

    private readonly string _name;
    private readonly Input _input;
    private readonly nint _format;
    private readonly nint _codec;
    private readonly nint _packet;
    private readonly nint _frame;
    private readonly int _stream;
    private readonly double _timeBase;
    private readonly long _startPts;
    private nint _scaler;
    private bool _draining;
    private bool _disposed;
    private double _lastTime = -1;
    private int _badPackets;
    private string? _damage;

    /// <summary>Opens <paramref name="clip"/>'s picture track.</summary>
    /// <param name="threads">Decoder threads; 0 lets FFmpeg choose (one per processor).</param>
    /// <param name="cancelled">Asked during blocking reads; true ends them (as <see cref="Cancel"/> does).</param>
    /// <exception cref="VideoException">The libraries are missing, or the clip cannot be opened or has no picture.</exception>
    public VideoDecoder(VideoClip clip, int threads = 0, Func<bool>? cancelled = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!VideoLibrary.Default.IsAvailable)
            throw new VideoException("Video is off: " + VideoLibrary.Default.Problem);
        _name = clip.Name;
        _input = new Input(clip) { Poll = cancelled };
        try
        {
            _format = _input.Open(_name);
            nint decoder = 0;
            _stream = AvFormat.av_find_best_stream(_format, AvAbi.MediaTypeVideo, -1, -1, &decoder, 0);
            if (_stream < 0 || decoder == 0)
                throw Fail("has no picture track", _stream);
            var stream = Stream(_format, _stream);
            DiscardOthers(_format, _stream);
            var parameters = *(nint*)(stream + AvAbi.StreamCodecParameters);
            _codec = OpenCodec(decoder, parameters, threads);
            _packet = AvCodec.av_packet_alloc();
            _frame = AvUtil.av_frame_alloc();
            if (_packet == 0 || _frame == 0)
                throw Fail("could not be decoded: out of memory", 0);
            _timeBase = Rational(stream + AvAbi.StreamTimeBase);
            var start = *(long*)(stream + AvAbi.StreamStartTime);
            _startPts = start == AvAbi.NoTimestamp ? 0 : start;
            Info = ReadInfo(stream, parameters);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public VideoInfo Info { get; }

    /// <summary>What was wrong with the data read so far (pictures or packets skipped, data that cannot be read further); none while all is well.</summary>
    public string? Damage => _damage;

    /// <summary>
    /// Decodes the next picture into <paramref name="rgba"/> (Width × Height × 4 bytes) with its
    /// time and duration in seconds from the clip's start; false at the end of the clip.
    /// </summary>
    /// <exception cref="VideoException">The clip's data cannot be read or decoded.</exception>
    public bool ReadFrame(Span<byte> rgba, out double time, out double duration)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (rgba.Length < Info.Width * Info.Height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {Info.Width}x{Info.Height} RGBA picture", nameof(rgba));
        while (true)
        {
            var r = AvCodec.avcodec_receive_frame(_codec, _frame);
            if (r == 0)
            {
                _badPackets = 0;
                Convert(rgba);
                Times(out time, out duration);
                AvUtil.av_frame_unref(_frame);
                return true;
            }
            if (r == AvAbi.ErrorEndOfFile)
            {
                time = duration = 0;
                return false;
            }
            if (r != AvAbi.ErrorAgain)
            {
                // A damaged picture (often the last of a cut file): skip it, unless nothing decodes any more.
                _damage ??= $"video '{_name}' is damaged: a picture could not be decoded: {AvUtil.ErrorText(r)}";
                if (++_badPackets > MaxBadPackets)
                    throw Fail("could not be decoded", r);
                continue;
            }
            if (!Feed(_format, _codec, _packet, _stream, _name, ref _draining, ref _badPackets, ref _damage))
            {
                time = duration = 0;
                return false;
            }
        }
    }

    /// <summary>Goes back (or forward) to the key picture at or before <paramref name="seconds"/>; the next frames read may lie before it.</summary>
    /// <exception cref="VideoException">The clip cannot seek.</exception>
    public void Seek(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var ts = _startPts + (long)Math.Floor(Math.Max(0, seconds) / _timeBase);
        var r = AvFormat.av_seek_frame(_format, _stream, ts, AvAbi.SeekBackward);
        if (r < 0)
            throw Fail("cannot seek", r);
        AvCodec.avcodec_flush_buffers(_codec);
        _draining = false;
        _badPackets = 0;
        _lastTime = -1;
    }

    /// <summary>Ends a blocking read or open from another thread; the decoder then fails.</summary>
    public void Cancel() => _input.Cancelled = true;

    /// <summary>
    /// The clip's sound, decoded whole to interleaved float samples (at most two channels, the
    /// track's own rate); none when it has no sound track.
    /// </summary>
    /// <exception cref="VideoException">The libraries are missing, or the clip cannot be opened or its sound decoded.</exception>
    public static AudioClip? DecodeAudio(VideoClip clip, Func<bool>? cancelled = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!VideoLibrary.Default.IsAvailable)
            throw new VideoException("Video is off: " + VideoLibrary.Default.Problem);
        var input = new Input(clip) { Poll = cancelled };
        nint format = 0, codec = 0, packet = 0, frame = 0, resampler = 0;
        var outLayout = stackalloc byte[AvAbi.ChannelLayoutSize];
        new Span<byte>(outLayout, AvAbi.ChannelLayoutSize).Clear();
        try
        {
            format = input.Open(clip.Name);
            nint decoder = 0;
            var index = AvFormat.av_find_best_stream(format, AvAbi.MediaTypeAudio, -1, -1, &decoder, 0);
            if (index < 0 || decoder == 0)
                return null;
            DiscardOthers(format, index);
            var stream = Stream(format, index);
            codec = OpenCodec(decoder, *(nint*)(stream + AvAbi.StreamCodecParameters), 1, clip.Name);
            packet = AvCodec.av_packet_alloc();
            frame = AvUtil.av_frame_alloc();
            var samples = new SampleBuffer();
            int channels = 0, rate = 0;
            bool draining = false;
            var bad = 0;
            while (true)
            {
                var r = AvCodec.avcodec_receive_frame(codec, frame);
                if (r == AvAbi.ErrorEndOfFile)
                    break;
                if (r == AvAbi.ErrorAgain)
                {
                    string? damage = null;
                    if (!Feed(format, codec, packet, index, clip.Name, ref draining, ref bad, ref damage))
                        break;
                    continue;
                }
                if (r < 0)
                {
                    // A damaged stretch of sound: skip it, unless nothing decodes any more.
                    if (++bad > MaxBadPackets)
                        throw Fail(clip.Name, "sound could not be decoded", r);
                    continue;
                }
                bad = 0;
                if (resampler == 0)
                {
                    var inLayout = (byte*)(frame + AvAbi.FrameChannelLayout);
                    channels = Math.Clamp(*(int*)(inLayout + AvAbi.ChannelLayoutCount), 1, 2);
                    rate = *(int*)(frame + AvAbi.FrameSampleRate);
                    AvUtil.av_channel_layout_default(outLayout, channels);
                    r = SwResample.swr_alloc_set_opts2(&resampler, outLayout, AvAbi.SampleFormatFloat, rate,
                        inLayout, *(int*)(frame + AvAbi.FrameFormat), rate, 0, 0);
                    if (r >= 0)
                        r = SwResample.swr_init(resampler);
                    if (r < 0 || rate <= 0)
                        throw Fail(clip.Name, "sound could not be converted", r);
                }
                var count = *(int*)(frame + AvAbi.FrameSampleCount);
                samples.Convert(resampler, *(byte***)(frame + AvAbi.FrameExtendedData), count, channels);
                AvUtil.av_frame_unref(frame);
            }
            if (resampler == 0)
                return null;
            samples.Convert(resampler, null, 0, channels);
            return AudioClip.Create(clip.Name, samples.Count / channels, channels, rate, samples.ToArray());
        }
        finally
        {
            if (resampler != 0)
                SwResample.swr_free(&resampler);
            AvUtil.av_channel_layout_uninit(outLayout);
            if (frame != 0)
                AvUtil.av_frame_free(&frame);
            if (packet != 0)
                AvCodec.av_packet_free(&packet);
            if (codec != 0)
                AvCodec.avcodec_free_context(&codec);
            input.Close(ref format);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_scaler != 0)
            SwScale.sws_freeContext(_scaler);
        _scaler = 0;
        var frame = _frame;
        if (frame != 0)
            AvUtil.av_frame_free(&frame);
        var packet = _packet;
        if (packet != 0)
            AvCodec.av_packet_free(&packet);
        var codec = _codec;
        if (codec != 0)
            AvCodec.avcodec_free_context(&codec);
        var format = _format;
        _input.Close(ref format);
    }

    // Reads packets until one of the track goes to the decoder; at the end (or a read error) the
    // decoder is told to drain. False when it already was: nothing more comes.
    private static bool Feed(nint format, nint codec, nint packet, int stream, string name, ref bool draining, ref int bad, ref string? damage)
    {
        if (draining)
            return false;
        while (true)
        {
            var r = AvFormat.av_read_frame(format, packet);
            if (r == AvAbi.ErrorExit)
                throw Fail(name, "was cancelled", r);
            if (r < 0)
            {
                // The end, or data that cannot be read further: what was decoded still plays.
                if (r != AvAbi.ErrorEndOfFile)
                    damage ??= $"video '{name}' is damaged: its data cannot be read further: {AvUtil.ErrorText(r)}";
                AvCodec.avcodec_send_packet(codec, 0);
                draining = true;
                return true;
            }
            var mine = *(int*)(packet + AvAbi.PacketStreamIndex) == stream;
            if (mine)
                r = AvCodec.avcodec_send_packet(codec, packet);
            AvCodec.av_packet_unref(packet);
            if (!mine)
                continue;
            if (r >= 0)
            {
                bad = 0;
                return true;
            }
            damage ??= $"video '{name}' is damaged: a packet could not be decoded: {AvUtil.ErrorText(r)}";
            if (++bad > MaxBadPackets)
                throw Fail(name, "could not be decoded", r);
        }
    }

    private void Convert(Span<byte> rgba)
    {
        int w = *(int*)(_frame + AvAbi.FrameWidth), h = *(int*)(_frame + AvAbi.FrameHeight);
        _scaler = SwScale.sws_getCachedContext(_scaler, w, h, *(int*)(_frame + AvAbi.FrameFormat),
            Info.Width, Info.Height, AvAbi.PixelFormatRgba, AvAbi.ScaleBicubic, 0, 0, null);
        if (_scaler == 0)
            throw Fail("has a picture format that cannot be converted", 0);
        fixed (byte* p = rgba)
        {
            var dst = stackalloc byte*[4] { p, null, null, null };
            var stride = stackalloc int[4] { Info.Width * 4, 0, 0, 0 };
            SwScale.sws_scale(_scaler, (byte**)(_frame + AvAbi.FrameData), (int*)(_frame + AvAbi.FrameLineSize), 0, h, dst, stride);
        }
    }

    private void Times(out double time, out double duration)
    {
        var pts = *(long*)(_frame + AvAbi.FrameBestEffortTimestamp);
        var packetDuration = *(long*)(_frame + AvAbi.FramePacketDuration);
        duration = packetDuration > 0 ? packetDuration * _timeBase : Info.FrameRate > 0 ? 1 / Info.FrameRate : 0;
        time = pts == AvAbi.NoTimestamp ? Math.Max(0, _lastTime + duration) : (pts - _startPts) * _timeBase;
        _lastTime = time;
    }

    private VideoInfo ReadInfo(nint stream, nint parameters)
    {
        var rate = Rational(stream + AvAbi.StreamAverageFrameRate);
        if (rate <= 0)
            rate = Rational(stream + AvAbi.StreamRealFrameRate);
        var streamDuration = *(long*)(stream + AvAbi.StreamDuration);
        var formatDuration = *(long*)(_format + AvAbi.FormatDuration);
        var length = streamDuration > 0 ? streamDuration * _timeBase : formatDuration > 0 ? formatDuration / 1e6 : 0;
        var frames = *(long*)(stream + AvAbi.StreamFrameCount);
        if (frames <= 0)
            frames = (long)Math.Round(length * rate);
        nint none = 0;
        var hasAudio = AvFormat.av_find_best_stream(_format, AvAbi.MediaTypeAudio, -1, -1, &none, 0) >= 0;
        int w = *(int*)(parameters + AvAbi.ParametersWidth), h = *(int*)(parameters + AvAbi.ParametersHeight);
        if (w <= 0 || h <= 0)
            throw Fail("has no picture size", 0);
        return new VideoInfo(w, h, rate, length, frames, hasAudio);
    }

    private VideoException Fail(string what, int error) => Fail(_name, what, error);

    private static VideoException Fail(string name, string what, int error) =>
        new($"video '{name}' {what}" + (error < 0 ? ": " + AvUtil.ErrorText(error) : ""));

    private static nint Stream(nint format, int index) => (*(nint**)(format + AvAbi.FormatStreams))[index];

    private static void DiscardOthers(nint format, int keep)
    {
        var count = *(uint*)(format + AvAbi.FormatStreamCount);
        for (var i = 0; i < count; i++)
        {
            if (i != keep)
                *(int*)(Stream(format, i) + AvAbi.StreamDiscard) = AvAbi.DiscardAll;
        }
    }

    private nint OpenCodec(nint decoder, nint parameters, int threads) => OpenCodec(decoder, parameters, threads, _name);

    private static nint OpenCodec(nint decoder, nint parameters, int threads, string name)
    {
        var codec = AvCodec.avcodec_alloc_context3(decoder);
        if (codec == 0)
            throw Fail(name, "could not be decoded: out of memory", 0);
        var r = AvCodec.avcodec_parameters_to_context(codec, parameters);
        if (r >= 0)
        {
            fixed (byte* key = "threads\0"u8)
                AvUtil.av_opt_set_int(codec, key, threads, 0);
            r = AvCodec.avcodec_open2(codec, decoder, null);
        }
        if (r < 0)
        {
            AvCodec.avcodec_free_context(&codec);
            throw Fail(name, "has a codec that cannot be opened", r);
        }
        return codec;
    }

    private static double Rational(nint at)
    {
        int num = *(int*)at, den = *(int*)(at + 4);
        return den == 0 ? 0 : (double)num / den;
    }

    /// <summary>Where the bytes come from: a file or address FFmpeg opens itself, or memory read through callbacks.</summary>
    private sealed class Input(VideoClip clip)
    {
        private readonly byte[]? _data = clip.Data;
        private readonly string? _location = clip.Location;
        private long _position;
        private GCHandle _handle;
        private nint _io;

        public volatile bool Cancelled;

        public Func<bool>? Poll { get; init; }

        public nint Open(string name)
        {
            var format = AvFormat.avformat_alloc_context();
            if (format == 0)
                throw Fail(name, "could not be opened: out of memory", 0);
            _handle = GCHandle.Alloc(this);
            *(delegate* unmanaged<nint, int>*)(format + AvAbi.FormatInterruptCallback) = &Interrupt;
            *(nint*)(format + AvAbi.FormatInterruptOpaque) = GCHandle.ToIntPtr(_handle);
            nint options = 0;
            byte[]? url = null;
            if (_data is not null)
            {
                var buffer = AvUtil.av_malloc(IoBufferSize);
                _io = AvFormat.avio_alloc_context(buffer, IoBufferSize, 0, GCHandle.ToIntPtr(_handle), &Read, 0, &SeekData);
                if (_io == 0)
                {
                    AvUtil.av_free(buffer);
                    Close(ref format);
                    throw Fail(name, "could not be opened: out of memory", 0);
                }
                *(nint*)(format + AvAbi.FormatPb) = _io;
            }
            else
            {
                url = Encoding.UTF8.GetBytes(_location + "\0");
                fixed (byte* key = "rw_timeout\0"u8, value = "10000000\0"u8)
                    AvUtil.av_dict_set(&options, key, value, 0);
            }
            int r;
            fixed (byte* u = url)
                r = AvFormat.avformat_open_input(&format, u, 0, &options);
            AvUtil.av_dict_free(&options);
            if (r < 0)
            {
                // A failed open has freed the context.
                format = 0;
                Close(ref format);
                throw Fail(name, "could not be opened", r);
            }
            r = AvFormat.avformat_find_stream_info(format, null);
            if (r < 0)
            {
                Close(ref format);
                throw Fail(name, "could not be read", r);
            }
            return format;
        }

        public void Close(ref nint format)
        {
            if (format != 0)
            {
                var f = format;
                AvFormat.avformat_close_input(&f);
                format = 0;
            }
            if (_io != 0)
            {
                AvUtil.av_free(*(nint*)(_io + AvAbi.IoBuffer));
                var io = _io;
                AvFormat.avio_context_free(&io);
                _io = 0;
            }
            if (_handle.IsAllocated)
                _handle.Free();
        }

        private static Input Of(nint opaque) => (Input)GCHandle.FromIntPtr(opaque).Target!;

        [UnmanagedCallersOnly]
        private static int Interrupt(nint opaque)
        {
            try
            {
                var input = Of(opaque);
                return input.Cancelled || (input.Poll?.Invoke() ?? false) ? 1 : 0;
            }
            catch
            {
                return 1;
            }
        }

        [UnmanagedCallersOnly]
        private static int Read(nint opaque, byte* buffer, int size)
        {
            try
            {
                var input = Of(opaque);
                var data = input._data!;
                var n = (int)Math.Min(size, data.Length - input._position);
                if (n <= 0)
                    return AvAbi.ErrorEndOfFile;
                data.AsSpan((int)input._position, n).CopyTo(new Span<byte>(buffer, n));
                input._position += n;
                return n;
            }
            catch
            {
                return AvAbi.ErrorEndOfFile;
            }
        }

        [UnmanagedCallersOnly]
        private static long SeekData(nint opaque, long offset, int whence)
        {
            try
            {
                var input = Of(opaque);
                long length = input._data!.Length;
                whence &= ~AvAbi.SeekForce;
                if (whence == AvAbi.SeekSize)
                    return length;
                var target = whence switch
                {
                    0 => offset,
                    1 => input._position + offset,
                    2 => length + offset,
                    _ => -1,
                };
                if (target < 0 || target > length)
                    return -1;
                input._position = target;
                return target;
            }
            catch
            {
                return -1;
            }
        }
    }

    /// <summary>Interleaved float samples growing as the sound is converted.</summary>
    private sealed class SampleBuffer
    {
        private float[] _data = new float[48000 * 2];

        public int Count { get; private set; }

        public void Convert(nint resampler, byte** input, int inCount, int channels)
        {
            var room = SwResample.swr_get_out_samples(resampler, inCount);
            if (room <= 0)
                return;
            var need = Count + room * channels;
            if (need > _data.Length)
                Array.Resize(ref _data, Math.Max(need, _data.Length * 2));
            fixed (float* p = &_data[Count])
            {
                var output = (byte*)p;
                var written = SwResample.swr_convert(resampler, &output, room, input, inCount);
                if (written > 0)
                    Count += written * channels;
            }
        }

        public float[] ToArray() => _data.AsSpan(0, Count).ToArray();
    }
}
