namespace Pesk.Engine.Video;

/// <summary>What a clip holds: picture size, frame rate, length, frames, whether it has sound.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount, bool HasAudio);
