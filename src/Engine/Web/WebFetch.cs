using Pesk.Engine.Core;
using Pesk.Engine.Routines;

namespace Pesk.Engine.Web;

/// <summary>
/// The simple web fetch: starts at once, GET (or POST of form fields), and gives the body as
/// bytes and text with an error text. A thin form of <see cref="WebRequest"/>, done in the same
/// frame as the request it wraps.
/// </summary>
public sealed class WebFetch : AsyncOperation, IDisposable
{
    /// <summary>Fetches <paramref name="url"/>; with a form, posts it. Completes on the current runtime's main thread.</summary>
    public WebFetch(string url, WebForm? form = null)
        : this(url, form, Runtime.CurrentOrNull)
    {
    }

    /// <summary>Fetches <paramref name="url"/>; completes on <paramref name="mainThread"/>, or on the transfer's thread when none.</summary>
    public WebFetch(string url, WebForm? form, Runtime? mainThread)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Request = form is null ? WebRequest.Get(url) : WebRequest.Post(url, form);
        Request.Completed += _ => SetDone();
        Request.Send(mainThread);
    }

    public string Url { get; }

    /// <summary>The request doing the work.</summary>
    public WebRequest Request { get; }

    /// <summary>The error text, or none when the fetch succeeded (also none while running).</summary>
    public string? Error => IsDone ? Request.Error : null;

    /// <summary>The body received; empty while running or when nothing came.</summary>
    public byte[] Bytes => IsDone ? Request.Bytes ?? Array.Empty<byte>() : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => IsDone ? Request.Text ?? "" : "";

    public long ResponseCode => Request.ResponseCode;

    public IReadOnlyDictionary<string, List<string>> ResponseHeaders => Request.ResponseHeaders;

    public float DownloadProgress => Request.DownloadProgress;

    public ulong BytesDownloaded => Request.DownloadedBytes;

    /// <summary>Aborts the fetch if it still runs.</summary>
    public void Dispose() => Request.Dispose();
}
