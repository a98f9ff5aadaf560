using Pesk.Engine.Assets;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Video;

/// <summary>
/// A video: the bytes of an MP4 or WebM file (from a bundle) or the location of one (a file path
/// or an http, https or file address). Its facts (<see cref="Info"/>) are read on first use,
/// except for a network address, whose facts are known once a player has opened it.
/// </summary>
public sealed class VideoClip : Asset
{
    private VideoInfo? _info;
    private bool _probed;

    private VideoClip(string name, byte[]? data, string? location)
    {
        Name = name;
        Data = data;
        Location = location;
    }

    /// <summary>The file's bytes; none for a clip read from a location.</summary>
    public byte[]? Data { get; }

    /// <summary>The file path or address; none for a clip made from bytes.</summary>
    public string? Location { get; }

    /// <summary>True for an http or https address.</summary>
    public bool IsNetwork => Location is { } l && (l.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || l.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    public static VideoClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        return new VideoClip(name, data, null);
    }

    /// <summary>A clip at a file path or address; nothing is read until it is used.</summary>
    public static VideoClip FromLocation(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        var name = Path.GetFileNameWithoutExtension(location.Split('?', '#')[0].TrimEnd('/'));
        return new VideoClip(name.Length > 0 ? name : location, null, location);
    }

    /// <summary>Size, frame rate, length and sound; all zero when unknown (unreadable, video off, or an address not yet opened).</summary>
    public VideoInfo Info
    {
        get
        {
            if (_info is null && !_probed && !IsNetwork && VideoLibrary.Default.IsAvailable)
            {
                _probed = true;
                try
                {
                    using var decoder = new VideoDecoder(this);
                    _info = decoder.Info;
                }
                catch (VideoException ex)
                {
                    EngineLog.Warning(ex.Message);
                }
            }
            return _info ?? default;
        }
    }

    public double Length => Info.Length;

    public int Width => Info.Width;

    public int Height => Info.Height;

    public double FrameRate => Info.FrameRate;

    public long FrameCount => Info.FrameCount;

    internal void SetInfo(VideoInfo info)
    {
        _info = info;
        _probed = true;
    }
}
