using Pesk.Engine.Web;

namespace Pesk.Engine.Http;

/// <summary>The answer to an <see cref="HttpClientRequest"/>: status, headers and (unless streamed) the body.</summary>
public sealed class HttpClientResponse
{
    private readonly Dictionary<string, List<string>> _headers;
    private byte[] _data = Array.Empty<byte>();

    internal HttpClientResponse(int statusCode, string message, Version version, Dictionary<string, List<string>> headers)
    {
        StatusCode = statusCode;
        Message = message;
        Version = version;
        _headers = headers;
    }

    public int StatusCode { get; }

    /// <summary>The reason text of the status line ("OK", "Not Found").</summary>
    public string Message { get; }

    public Version Version { get; }

    /// <summary>A status from 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    /// <summary>Every header, by name (ignoring case).</summary>
    public IReadOnlyDictionary<string, List<string>> Headers => _headers;

    /// <summary>The whole body; empty for a streaming request (its body came as fragments) and until the request ends.</summary>
    public byte[] Data => Volatile.Read(ref _data);

    /// <summary>The body as UTF-8 text.</summary>
    public string DataAsText => WebReceiver.Decode(Data);

    /// <summary>The first value of a header, or none.</summary>
    public string? GetFirstHeaderValue(string name) =>
        _headers.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;

    public IReadOnlyList<string>? GetHeaderValues(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    internal void SetData(byte[] data) => Volatile.Write(ref _data, data);
}
