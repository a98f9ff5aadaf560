namespace Pesk.Host.Update;

/// <summary>What a fetch gave: the body (empty when none arrived) and an error text (none on success).</summary>
internal readonly record struct HttpFetchResult(byte[] Body, string? Error);
