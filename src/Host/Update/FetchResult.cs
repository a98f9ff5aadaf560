using System.Text;

namespace Pesk.Host.Update;

/// <summary>The result of one simple fetch of <see cref="WWWComp"/>: the body as received and the error text.</summary>
public sealed class FetchResult
{
    public FetchResult(string url) => this.url = url;

    public string url;

    /// <summary>The bytes received; empty when none arrived.</summary>
    public byte[] bytes = [];

    /// <summary>None on success.</summary>
    public string? error;

    public bool isDone;

    public string text => Encoding.UTF8.GetString(bytes);
}
