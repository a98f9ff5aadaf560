using System.Globalization;
using Pesk.Engine.Web;
using Pesk.Host.App;

namespace Pesk.Host.Update;

/// <summary>One attempt over the engine's web request, polled once per frame by its <see cref="Downloader"/>.</summary>
public sealed class HttpRequest : Request
{
    /// <summary>Ranges longer than this get four times the time-out.</summary>
    public const uint LongRange = 2097152;

    private WebRequest? m_webRequest;
    private ulong m_downloadSize;
    private bool m_streaming;

    public HttpRequest(string host, string filePath)
        : base(host, filePath)
    {
    }

    public HttpRequest(string host, string filePath, uint startPos, uint endPos, object? userData)
        : base(host, filePath, startPos, endPos, userData)
    {
    }

    private bool IsRanged => m_endPos != 0;

    /// <summary>The address of the last attempt, the retry query included.</summary>
    public string RequestUrl { get; private set; } = "";

    /// <summary>The time-out of the last attempt in seconds.</summary>
    public int Timeout { get; private set; }

    public override void Start(bool isRetry)
    {
        try
        {
            RequestUrl = isRetry ? m_url + "?" + DateTime.Now.ToString("yyyyMMddHHmmssfffffff", CultureInfo.InvariantCulture) : m_url;
            m_streaming = !IsRanged || AppConst.downloadSwitch;
            WebReceiver receiver = m_streaming ? new HttpDownloadHandler(this) : new BufferReceiver();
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
            m_webRequest = web;
            web.Send();
        }
        catch (Exception ex)
        {
            Dispose();
            OnFailedProc("create web request failed. " + ex.Message);
        }
    }

    public override void Stop() => Dispose();

    public override void Dispose()
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
    }

    public override void Update()
    {
        try
        {
            Poll();
        }
        catch (Exception ex)
        {
            // Whatever the answer was, it ends this attempt, not the frame.
            Fail("answer not usable: " + ex.Message);
        }
    }

    /// <summary>What this attempt asks for, for failure lines: "bytes a-b of NAME", or the name.</summary>
    private string Describe() => IsRanged
        ? "bytes " + m_startPos.ToString(CultureInfo.InvariantCulture) + "-" + m_endPos.ToString(CultureInfo.InvariantCulture) + " of " + m_filePath
        : m_filePath;

    private void Poll()
    {
        var web = m_webRequest;
        if (web is null)
            return;
        if (web.IsNetworkError)
        {
            var received = web.DownloadedBytes.ToString(CultureInfo.InvariantCulture);
            var expected = IsRanged ? ((long)m_endPos - m_startPos + 1).ToString(CultureInfo.InvariantCulture) : "?";
            Fail("web request error: " + web.ResponseCode.ToString(CultureInfo.InvariantCulture) + ", " + Describe() + ": " + received + " of " + expected
                + " bytes received" + (string.IsNullOrEmpty(web.Error) ? "" : " (" + web.Error + ")"));
            return;
        }
        if (web.IsHttpError)
        {
            Fail("web request httperror error: " + web.ResponseCode.ToString(CultureInfo.InvariantCulture) + web.Error);
            return;
        }
        if (!m_streaming)
        {
            var received = web.DownloadedBytes;
            if (received != m_downloadSize)
            {
                var delta = (int)(received - m_downloadSize);
                m_downloadSize = received;
                OnReceiveDataProc(delta);
            }
        }
        if (!web.IsDone)
            return;
        var code = web.ResponseCode;
        if ((code != 200 && code != 206) || (code == 206 && !IsRanged))
        {
            Fail("response code " + code.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var data = web.Receiver?.Data;
        if (data is null || data.Length == 0)
        {
            Fail("buff is null");
            return;
        }
        if (IsRanged)
        {
            var expected = (long)m_endPos - m_startPos + 1;
            if (expected <= 0)
            {
                Fail("reversed byte range " + Describe());
                return;
            }
            // A server that ignores the range answers 200 with the whole file: keep the requested bytes.
            if (code == 200 && data.Length > m_endPos && data.Length != expected)
                data = data.AsSpan((int)m_startPos, (int)expected).ToArray();
            if (data.Length != expected)
            {
                Fail("buff length " + data.Length.ToString(CultureInfo.InvariantCulture) + ", expected " + expected.ToString(CultureInfo.InvariantCulture) + " for " + Describe());
                return;
            }
        }
        Dispose();
        OnSuccessProc(data);
    }

    private void Fail(string reason)
    {
        Dispose();
        OnFailedProc(reason);
    }
}
