namespace Pesk.Engine.Video;

/// <summary>
/// A decoded picture of a <see cref="VideoStream"/> (RGBA8, rows from the top) with its time and
/// duration in seconds, or, without pixels, the end of one pass through the clip at <see cref="Time"/>.
/// <see cref="Segment"/> counts seeks, <see cref="Loop"/> the passes since the last one.
/// </summary>
public readonly record struct VideoFrame(byte[]? Pixels, double Time, double Duration, int Segment, int Loop, bool LoopsOn)
{
    /// <summary>The end of a pass; <see cref="LoopsOn"/> tells whether the next pass follows.</summary>
    public bool IsEnd => Pixels is null;
}
