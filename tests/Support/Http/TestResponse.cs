using System.Globalization;
using System.Text;

namespace Pesk.Testing.Http;

/// <summary>An answer of the <see cref="TestHttpServer"/>: status, body and headers (Content-Length is added), and how it goes wrong.</summary>
public sealed record TestResponse(int Status, byte[] Body, IReadOnlyDictionary<string, string> Headers)
{
    public static TestResponse NotFound { get; } = new(404, Encoding.ASCII.GetBytes("not found"), new Dictionary<string, string>());

    public static TestResponse Hanging { get; } = new(200, [], new Dictionary<string, string>()) { Fault = HttpFault.Hang };

    public HttpFault Fault { get; init; }

    /// <summary>For a short, cut or stalled body: the bytes of it sent before the fault; when not set, all but the last byte of a short body, half of the others.</summary>
    public int? FaultAt { get; init; }

    /// <summary>How long the server waits before it answers.</summary>
    public TimeSpan Delay { get; init; }

    public static TestResponse Ok(byte[] body) => new(200, body, new Dictionary<string, string>());

    public static TestResponse Ok(string body) => Ok(Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The whole body, or the requested range ("bytes=a-", "bytes=a-b", "bytes=-n") with 206; a range that starts
    /// past the end gets 416, one that cannot be read the whole body.
    /// </summary>
    public static TestResponse Ranged(TestRequest request, byte[] body)
    {
        if (request.Range is not { } range || !TryReadRange(range, body.Length, out var first, out var last))
            return Ok(body);
        if (first >= body.Length || first > last)
            return new TestResponse(416, [], new Dictionary<string, string> { ["Content-Range"] = "bytes */" + body.Length });
        var part = body.AsSpan((int)first, (int)(last - first + 1)).ToArray();
        return new TestResponse(206, part, new Dictionary<string, string> { ["Content-Range"] = $"bytes {first}-{last}/{body.Length}" });
    }

    /// <summary>This answer with one more header.</summary>
    public TestResponse WithHeader(string name, string value) =>
        this with { Headers = new Dictionary<string, string>(Headers) { [name] = value } };

    private static bool TryReadRange(string header, long length, out long first, out long last)
    {
        first = last = 0;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return false;
        var spec = header["bytes=".Length..].Split('-');
        if (spec.Length != 2)
            return false;
        var style = NumberStyles.None;
        if (spec[0].Length == 0)
        {
            if (!long.TryParse(spec[1], style, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0)
                return false;
            first = Math.Max(0, length - suffix);
            last = length - 1;
            return true;
        }
        if (!long.TryParse(spec[0], style, CultureInfo.InvariantCulture, out first))
            return false;
        if (spec[1].Length == 0)
        {
            last = length - 1;
            return true;
        }
        if (!long.TryParse(spec[1], style, CultureInfo.InvariantCulture, out last))
            return false;
        last = Math.Min(last, length - 1);
        return true;
    }
}
