using System.Text;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Web;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The buffering receiver
/// (<see cref="BufferReceiver"/>) keeps the whole body; a <see cref="StreamingReceiver"/> is
/// handed each fragment as it arrives.
/// </summary>
public abstract class WebReceiver
{
    private int _attached;

    /// <summary>The received body, or none when this receiver does not keep it.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, or none when there is no data.</summary>
    public virtual string? Text => Data is { } d ? Decode(d) : null;

    /// <summary>True once the transfer ended and <see cref="CompleteContent"/> ran.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The announced body length ("Content-Length"), or -1 when the server gave none.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>True for receivers whose calls run on the transfer's own thread.</summary>
    internal virtual bool ReceivesOnTransferThread => false;

    /// <summary>
    /// False for receivers that are done with each fragment when <see cref="ReceiveData"/> returns:
    /// where the request calls them on the transfer's thread it lends its read buffer instead of a copy.
    /// </summary>
    protected internal virtual bool KeepsFragments => true;

    /// <summary>The status and headers of the answer, before its length and body.</summary>
    protected internal virtual void ReceiveResponse(long code, IReadOnlyDictionary<string, List<string>> headers)
    {
    }

    /// <summary>The announced body length ("Content-Length"), before any data; not called when unknown.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>One fragment of the body: the first <paramref name="length"/> bytes of <paramref name="data"/>. False stops the transfer.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int length) => true;

    /// <summary>The body has ended (also after a failed or stopped transfer).</summary>
    protected internal virtual void CompleteContent()
    {
    }

    internal void Attach()
    {
        if (Interlocked.Exchange(ref _attached, 1) != 0)
            throw new InvalidOperationException("a receiver serves one request only");
    }

    internal void FeedResponse(long code, IReadOnlyDictionary<string, List<string>> headers) => ReceiveResponse(code, headers);

    internal void FeedLength(long length)
    {
        ContentLength = length;
        ReceiveContentLength(length);
    }

    internal void Complete()
    {
        if (IsComplete)
            return;
        IsComplete = true;
        try
        {
            CompleteContent();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
