namespace Pesk.Content.Build;

/// <summary>A content build that cannot go on; the message names the file (and JSON path) at fault.</summary>
public sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
