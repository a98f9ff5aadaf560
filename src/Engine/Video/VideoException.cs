namespace Pesk.Engine.Video;

/// <summary>A clip that cannot be opened or decoded; the message names the clip and the cause.</summary>
public sealed class VideoException(string message) : IOException(message);
