namespace Pesk.Engine.Video;

public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayer.Clip"/>.</summary>
    VideoClip = 0,

    /// <summary>The file path or address in <see cref="VideoPlayer.Url"/>.</summary>
    Url = 1,
}
