namespace Pesk.Engine.Video;

public enum VideoStreamState
{
    /// <summary>The worker is opening the clip (and decoding its sound).</summary>
    Opening,

    /// <summary>Frames are coming; <see cref="VideoStream.Info"/> is known.</summary>
    Ready,

    /// <summary>The clip could not be opened; <see cref="VideoStream.Error"/> says why.</summary>
    Failed,
}
