using System.Text;

namespace Pesk.Testing.Http;

/// <summary>One request the <see cref="TestHttpServer"/> read: the target as sent (path and query), headers and body.</summary>
public sealed record TestRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The fields of a form body (application/x-www-form-urlencoded).</summary>
    public IReadOnlyDictionary<string, string> Form =>
        BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");

    public string PathWithoutQuery => Path.Split('?')[0];

    public string? Range => Headers.TryGetValue("Range", out var r) ? r : null;
}
