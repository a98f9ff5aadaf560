namespace Pesk.Content.Publish;

/// <summary>A publish that cannot go on: bad options, bad rules, content that does not fit the format.</summary>
public sealed class PublishException(string message, Exception? inner = null) : Exception(message, inner);
