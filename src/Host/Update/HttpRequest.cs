using System.Globalization;
using Pesk.Engine.Web;
using Pesk.Host.App;

namespace Pesk.Host.Update;

/// <summary>
/// One attempt over the engine's web request. The transfer runs on the thread pool and the
/// attempt is judged there the moment it ends; with a <see cref="Request.Writer"/> the body goes
/// to it as it arrives (and each file's MD5 is taken on the way), otherwise it is kept whole.
/// </summary>
public sealed class HttpRequest : Request
{
    /// <summary>Ranges longer than this get four times the time-out.</summary>
    public const uint LongRange = 2097152;

    private readonly object m_sync = new();
    private WebRequest? m_webRequest;
    private ulong m_downloadSize;
    private bool m_polled;
    private BodyReceiver? m_body;

    public HttpRequest(string host, string filePath)
        : base(host, filePath)
    {
    }

    public HttpRequest(string host, string filePath, uint startPos, uint endPos, object? userData)
        : base(host, filePath, startPos, endPos, userData)
    {
    }

    private bool IsRanged => m_endPos != 0;

    private long RangeLength => (long)m_endPos - m_startPos + 1;

    /// <summary>What this attempt asks for, for failure lines: "bytes a-b of NAME", or the name.</summary>
    private string Describe() => IsRanged
        ? "bytes " + m_startPos.ToString(CultureInfo.InvariantCulture) + "-" + m_endPos.ToString(CultureInfo.InvariantCulture) + " of " + m_filePath
        : m_filePath;

    /// <summary>The address of the last attempt, the retry query included.</summary>
    public string RequestUrl { get; private set; } = "";

    /// <summary>The time-out of the last attempt in seconds.</summary>
    public int Timeout { get; private set; }

    public override void Start(bool isRetry)
    {
        try
        {
            RequestUrl = isRetry ? m_url + "?" + DateTime.Now.ToString("yyyyMMddHHmmssfffffff", CultureInfo.InvariantCulture) : m_url;
            WebReceiver receiver;
            if (Writer is { } writer)
            {
                m_body = new BodyReceiver(this, writer, FileLengths);
                receiver = m_body;
            }
            else if (!IsRanged || AppConst.downloadSwitch)
            {
                receiver = new HttpDownloadHandler(this);
            }
            else
            {
                // The buffering receiver reports nothing itself: its byte count is polled.
                m_polled = true;
                receiver = new BufferReceiver();
            }
            var web = new WebRequest(RequestUrl, WebRequest.MethodGet, receiver) { UseChunkedTransfer = false };
            m_downloadSize = 0;
            if (IsRanged)
            {
                web.SetRequestHeader("Range", "bytes=" + m_startPos.ToString(CultureInfo.InvariantCulture) + "-" + m_endPos.ToString(CultureInfo.InvariantCulture));
                Timeout = m_endPos - m_startPos > LongRange ? 4 * TIMEOUT : TIMEOUT;
            }
            else
            {
                Timeout = TIMEOUT;
            }
            web.Timeout = Timeout;
            lock (m_sync)
                m_webRequest = web;
            web.Completed += _ => End(web);
            Writer?.Begin();
            // No runtime: the receiver and the end run on the transfer's thread.
            web.Send(null);
        }
        catch (Exception ex)
        {
            Dispose();
            var reason = "create web request failed. " + ex.Message;
            // Reported from the pool, as every other outcome is, never from inside the caller.
            ThreadPool.QueueUserWorkItem(_ => OnFailedProc(reason));
        }
    }

    public override void Stop() => Dispose();

    public override void Dispose()
    {
        WebRequest? web;
        lock (m_sync)
        {
            web = m_webRequest;
            m_webRequest = null;
        }
        web?.Abort();
    }

    /// <summary>Raises the bytes the buffering receiver took since the last poll.</summary>
    public override void Update()
    {
        if (!m_polled)
            return;
        lock (m_sync)
        {
            if (m_webRequest is { } web)
                ReportReceived(web);
        }
    }

    private void ReportReceived(WebRequest web)
    {
        if (!m_polled)
            return;
        var received = web.DownloadedBytes;
        if (received == m_downloadSize)
            return;
        var delta = (int)(received - m_downloadSize);
        m_downloadSize = received;
        OnReceiveDataProc(delta);
    }

    private void End(WebRequest web)
    {
        bool stopped;
        lock (m_sync)
        {
            stopped = !ReferenceEquals(m_webRequest, web);
            if (!stopped)
            {
                ReportReceived(web);
                m_webRequest = null;
            }
        }
        if (stopped)
        {
            // Stopped: nobody waits for the outcome, and nothing written stays.
            Writer?.Discard();
            m_body?.Dispose();
            return;
        }
        string? reason;
        byte[] data = [];
        try
        {
            reason = Judge(web, ref data);
        }
        catch (Exception ex)
        {
            // Whatever the answer was, it ends this attempt and nothing else.
            reason = "answer not usable for " + Describe() + ": " + ex.Message;
        }
        finally
        {
            m_body?.Dispose();
        }
        if (reason is not null)
            OnFailedProc(reason);
        else
            OnSuccessProc(data);
    }

    /// <summary>Why the attempt failed, or none with its body in <paramref name="data"/> (empty when it went to the writer).</summary>
    private string? Judge(WebRequest web, ref byte[] data)
    {
        var tookAll = m_body is { TookAll: true };
        if (web.IsNetworkError && !tookAll)
            return "web request error: " + web.ResponseCode.ToString(CultureInfo.InvariantCulture) + ", " + Describe() + ": "
                + web.DownloadedBytes.ToString(CultureInfo.InvariantCulture) + " of " + (IsRanged ? RangeLength.ToString(CultureInfo.InvariantCulture) : "?")
                + " bytes received" + (string.IsNullOrEmpty(web.Error) ? "" : " (" + web.Error + ")");
        if (web.IsHttpError)
            return "web request httperror error: " + web.ResponseCode.ToString(CultureInfo.InvariantCulture) + web.Error;
        var code = web.ResponseCode;
        if ((code != 200 && code != 206) || (code == 206 && !IsRanged))
            return "response code " + code.ToString(CultureInfo.InvariantCulture);
        if (m_body is { } body)
        {
            if (body.Failure is { } failure)
                return failure;
            if (body.Taken == 0 && (!IsRanged || RangeLength > 0))
                return "buff is null";
            if (IsRanged && body.Taken != RangeLength)
                return "buff length " + body.Taken.ToString(CultureInfo.InvariantCulture) + ", expected " + RangeLength.ToString(CultureInfo.InvariantCulture) + " for " + Describe();
            BodyHashes = body.Hashes;
            return null;
        }
        var bytes = web.Receiver?.Data;
        if (bytes is null || bytes.Length == 0)
            return "buff is null";
        if (IsRanged)
        {
            var expected = RangeLength;
            if (expected <= 0)
                return "reversed byte range " + Describe();
            // A server that ignores the range answers 200 with the whole file: keep the requested bytes.
            if (code == 200 && bytes.Length > m_endPos && bytes.Length != expected)
                bytes = bytes.AsSpan((int)m_startPos, (int)expected).ToArray();
            if (bytes.Length != expected)
                return "buff length " + bytes.Length.ToString(CultureInfo.InvariantCulture) + ", expected " + expected.ToString(CultureInfo.InvariantCulture) + " for " + Describe();
        }
        data = bytes;
        return null;
    }

    /// <summary>
    /// Hands the range's bytes to the writer and the hasher as they arrive, on the transfer's
    /// thread. A 200 answer to a ranged request is the whole file: the bytes before the range are
    /// skipped and the transfer stops once the range is in.
    /// </summary>
    private sealed class BodyReceiver : StreamingReceiver, IDisposable
    {
        private readonly HttpRequest m_owner;
        private readonly IRangeWriter m_writer;
        private readonly RangeHasher? m_hasher;
        private long m_skip;
        private bool m_whole;
        private bool m_ignore;

        public BodyReceiver(HttpRequest owner, IRangeWriter writer, long[]? lengths)
        {
            m_owner = owner;
            m_writer = writer;
            if (lengths is not null)
                m_hasher = new RangeHasher(lengths);
        }

        /// <summary>Bytes of the range received (past its end too, for a 206 that sends more).</summary>
        public long Taken { get; private set; }

        /// <summary>The range came whole inside a 200 answer and the rest of it was not read.</summary>
        public bool TookAll { get; private set; }

        public string? Failure { get; private set; }

        public string[]? Hashes => m_hasher?.Hashes();

        protected override bool KeepsFragments => false;

        protected override void ReceiveResponse(long code, IReadOnlyDictionary<string, List<string>> headers)
        {
            if (code == 206)
            {
                var start = ContentRange.Start(headers.TryGetValue("Content-Range", out var v) && v.Count > 0 ? v[0] : null);
                if (start is { } s && s != m_owner.m_startPos)
                    Failure = string.Format(CultureInfo.InvariantCulture, "range answer starts at {0}, asked for {1}", s, m_owner.m_startPos);
            }
            else if (code == 200)
            {
                m_whole = m_owner.IsRanged;
                m_skip = m_whole ? m_owner.m_startPos : 0;
            }
            else
            {
                // An error page is not the range.
                m_ignore = true;
            }
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            m_owner.OnReceiveDataProc(length);
            if (Failure is not null)
                return false;
            if (m_ignore)
                return true;
            var span = data.AsSpan(0, length);
            if (m_skip > 0)
            {
                var drop = (int)Math.Min(m_skip, span.Length);
                span = span[drop..];
                m_skip -= drop;
            }
            if (m_owner.IsRanged)
            {
                var room = m_owner.RangeLength - Taken;
                var keep = (int)Math.Clamp(room, 0, span.Length);
                Put(span[..keep]);
                Taken += m_whole ? keep : span.Length;
                if (m_whole && Taken == m_owner.RangeLength)
                {
                    TookAll = true;
                    return false;
                }
                return true;
            }
            Put(span);
            Taken += span.Length;
            return true;
        }

        private void Put(ReadOnlySpan<byte> bytes)
        {
            if (bytes.IsEmpty)
                return;
            m_writer.Write(bytes);
            m_hasher?.Append(bytes);
        }

        public void Dispose() => m_hasher?.Dispose();
    }
}
