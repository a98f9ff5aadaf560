namespace Pesk.Engine.Skeletal;

/// <summary>A skeleton file that cannot be read; the message names the file and the field.</summary>
public sealed class SkeletonDataException(string message) : Exception(message);
