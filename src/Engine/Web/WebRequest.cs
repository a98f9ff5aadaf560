// Engine/Web: web requests (file and HTTP, forms, headers, ranges, time-outs, buffering and
// streaming receivers) and HttpTransport, the one HTTP client of the process. Uses the engine's
// Core (outcomes posted to the main thread), Routines and Logging.

using System.Buffers;
using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;

namespace Pesk.Engine.Web;

/// <summary>
/// The engine's web request: GET or POST of an http(s):// address, or a read of a file://
/// address or a plain local path, over the shared HTTP client. It is an
/// <see cref="AsyncOperation"/>: a routine that yields it resumes in the frame after it is done.
/// <para>
/// Threads: the transfer runs on the thread pool. When sent with a runtime (by default the
/// current one), the outcome (<see cref="AsyncOperation.IsDone"/>, the error flags, the response
/// code and headers) is applied on the main thread through <see cref="Runtime.Post"/>, so it
/// becomes visible in one frame and not half-way through one; a
/// <see cref="StreamingReceiver"/> is called there too, before the outcome. The
/// <see cref="BufferReceiver"/> fills on the transfer's thread. Sent without a runtime,
/// everything happens on the transfer's thread.
/// </para>
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";

    private const int ReadSize = 64 * 1024;

    /// <summary>Requests that end at once and send the next one from their end nest no deeper than this on one thread.</summary>
    private const int MaxInlineDepth = 4;

    [ThreadStatic]
    private static int t_inlineDepth;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly object _gate = new();
    private string _url;
    private string _method;
    private int _timeout;
    private WebReceiver? _receiver;
    private byte[]? _body;
    private string? _bodyType;
    private CancellationTokenSource? _cts;
    private Runtime? _mainThread;
    private bool _sent;
    private volatile bool _aborted;
    private volatile bool _stoppedByReceiver;
    private long _downloaded;
    private long _expected = -1;
    private Dictionary<string, List<string>> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public WebRequest(string url, string method = MethodGet, WebReceiver? receiver = null)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _method = method ?? throw new ArgumentNullException(nameof(method));
        _receiver = receiver;
    }

    /// <summary>A GET with a buffering receiver.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new BufferReceiver());

    /// <summary>A POST of form fields with a buffering receiver.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url, MethodPost, new BufferReceiver());
        request.SetBody(form.Encode(), WebForm.ContentType);
        return request;
    }

    /// <summary>A POST of raw bytes with a buffering receiver.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, MethodPost, new BufferReceiver());
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>The address; may change until the request is sent.</summary>
    public string Url
    {
        get => _url;
        set
        {
            EnsureNotSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string Method
    {
        get => _method;
        set
        {
            EnsureNotSent();
            _method = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Seconds the whole request may take, connecting included; 0: no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            EnsureNotSent();
            _timeout = Math.Max(0, value);
        }
    }

    /// <summary>Accepted for callers that turn it off; bodies are always sent with their length.</summary>
    public bool UseChunkedTransfer { get; set; }

    /// <summary>What receives the body; a <see cref="BufferReceiver"/> is made at sending when none is set.</summary>
    public WebReceiver? Receiver
    {
        get => _receiver;
        set
        {
            EnsureNotSent();
            _receiver = value;
        }
    }

    public bool IsSent
    {
        get
        {
            lock (_gate)
                return _sent;
        }
    }

    // ---- outcome: set once, when the request is done ----

    /// <summary>The HTTP status (200 for a file read; 206 for a ranged one); 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The error text, or none when the request succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The transfer failed: no connection, time-out, abort, a broken body, a missing file.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The last time-out, abort or connection failure was a time-out.</summary>
    public bool IsTimedOut { get; private set; }

    /// <summary>Bytes of the body received so far (updated while the transfer runs).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>Fraction of the announced body received; 0 while unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _downloaded) / expected) : 0f;
        }
    }

    /// <summary>The body, when the receiver keeps it.</summary>
    public byte[]? Bytes => _receiver?.Data;

    /// <summary>The body as UTF-8 text, when the receiver keeps it.</summary>
    public string? Text => _receiver?.Text;

    public IReadOnlyDictionary<string, List<string>> ResponseHeaders => _responseHeaders;

    /// <summary>A response header's values joined by ", ", or none.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders.TryGetValue(name, out var v) && v.Count > 0 ? string.Join(", ", v) : null;

    // ---- building ----

    /// <summary>Sets (replaces) a request header, for example "Range" = "bytes=1000-".</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureNotSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                return h.Value;
        }
        return null;
    }

    /// <summary>The body to upload, with its content type.</summary>
    public void SetBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        EnsureNotSent();
        _body = body;
        _bodyType = contentType;
    }

    // ---- running ----

    /// <summary>Starts the transfer; the outcome is applied on the current runtime's main thread, if there is one.</summary>
    public WebRequest Send() => Send(Runtime.CurrentOrNull);

    /// <summary>Starts the transfer; the outcome is applied on <paramref name="mainThread"/>'s main thread, or, when none, on the transfer's thread.</summary>
    public WebRequest Send(Runtime? mainThread)
    {
        lock (_gate)
        {
            if (_sent)
                throw new InvalidOperationException("the request was sent already");
            _sent = true;
            _mainThread = mainThread;
            _receiver ??= new BufferReceiver();
            _receiver.Attach();
            if (_aborted)
            {
                Finish(new Outcome { NetworkError = true, Error = "Request aborted" });
                return this;
            }
            _cts = new CancellationTokenSource();
            if (_timeout > 0)
                _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }
        var token = _cts.Token;
        if (mainThread is null && Thread.CurrentThread.IsThreadPoolThread && t_inlineDepth < MaxInlineDepth)
        {
            // Sent from a transfer thread (the end of another request): start here, no hop to another thread.
            t_inlineDepth++;
            try
            {
                _ = RunAsync(token);
            }
            finally
            {
                t_inlineDepth--;
            }
        }
        else
        {
            _ = Task.Run(() => RunAsync(token));
        }
        return this;
    }

    /// <summary>Stops the transfer; the request ends with a network error "Request aborted". Nothing once done.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (IsDone || _aborted)
                return;
            _aborted = true;
            if (!_sent)
                return;
            try
            {
                _cts?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Aborts a transfer still running; the outcome read so far stays readable.</summary>
    public void Dispose() => Abort();

    private void EnsureNotSent()
    {
        lock (_gate)
        {
            if (_sent)
                throw new InvalidOperationException("the request was sent already");
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        var outcome = new Outcome();
        try
        {
            switch (Classify(_url, out var path, out var uri))
            {
                case Target.File:
                    await ReadFileAsync(path!, outcome, token).ConfigureAwait(false);
                    break;
                case Target.Http:
                    await FetchAsync(uri!, outcome, token).ConfigureAwait(false);
                    break;
                default:
                    outcome.NetworkError = true;
                    outcome.Error = $"Unsupported protocol in '{_url}'";
                    break;
            }
            if (_stoppedByReceiver || _aborted)
                throw new OperationCanceledException(token);
        }
        catch (Exception ex) when (ex is OperationCanceledException || token.IsCancellationRequested || _stoppedByReceiver)
        {
            outcome.NetworkError = true;
            outcome.HttpError = false;
            outcome.TimedOut = !_aborted && !_stoppedByReceiver;
            outcome.Error = outcome.TimedOut ? "Request timeout" : "Request aborted";
        }
        catch (Exception ex)
        {
            outcome.NetworkError = true;
            outcome.HttpError = false;
            outcome.Error = HttpTransport.Describe(ex);
        }
        lock (_gate)
        {
            _cts?.Dispose();
            _cts = null;
        }
        Finish(outcome);
    }

    private async Task FetchAsync(Uri uri, Outcome outcome, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(_method), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (!string.IsNullOrEmpty(_bodyType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyType);
        }
        foreach (var (name, value) in _headers)
            HttpTransport.AddHeader(message, name, value);
        if (_timeout > 0)
            message.Options.Set(HttpTransport.ConnectTimeoutKey, TimeSpan.FromSeconds(_timeout));

        using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.Code = (int)response.StatusCode;
        outcome.Headers = HttpTransport.CollectHeaders(response);
        if (outcome.Code >= 400)
        {
            outcome.HttpError = true;
            outcome.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {outcome.Code} {response.ReasonPhrase}".TrimEnd();
        }
        AnnounceResponse(outcome.Code, outcome.Headers);
        if (response.Content.Headers.ContentLength is { } length)
            AnnounceLength(length);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await PumpAsync(body, long.MaxValue, token).ConfigureAwait(false);
    }

    private async Task ReadFileAsync(string path, Outcome outcome, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            outcome.NetworkError = true;
            outcome.Error = $"Cannot open file '{path}': it does not exist";
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ReadSize, useAsync: true);
        var total = stream.Length;
        long first = 0, count = total;
        var range = GetRequestHeader("Range");
        outcome.Code = 200;
        if (range is not null && TryParseRange(range, total, out var from, out var to))
        {
            if (from >= total || from > to)
            {
                outcome.Code = 416;
                outcome.HttpError = true;
                outcome.Error = "HTTP/1.1 416 Range Not Satisfiable";
                return;
            }
            first = from;
            count = to - from + 1;
            outcome.Code = 206;
        }
        outcome.Headers["Content-Length"] = new List<string> { count.ToString(CultureInfo.InvariantCulture) };
        if (outcome.Code == 206)
            outcome.Headers["Content-Range"] = new List<string> { string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{first + count - 1}/{total}") };
        AnnounceResponse(outcome.Code, outcome.Headers);
        if (_method == MethodHead)
            return;
        stream.Position = first;
        AnnounceLength(count);
        await PumpAsync(stream, count, token).ConfigureAwait(false);
    }

    private void AnnounceResponse(long code, Dictionary<string, List<string>> headers)
    {
        var receiver = _receiver!;
        var seen = new Dictionary<string, List<string>>(headers, StringComparer.OrdinalIgnoreCase);
        Deliver(receiver, () => receiver.FeedResponse(code, seen));
    }

    private void AnnounceLength(long length)
    {
        Interlocked.Exchange(ref _expected, length);
        var receiver = _receiver!;
        Deliver(receiver, () => receiver.FeedLength(length));
    }

    private async Task PumpAsync(Stream body, long limit, CancellationToken token)
    {
        var receiver = _receiver!;
        var onTransferThread = receiver.ReceivesOnTransferThread || _mainThread is null;
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            await PumpAsync(body, limit, receiver, onTransferThread, buffer, token).ConfigureAwait(false);
        }
        finally
        {
            // Every receiver is done with the buffer here: those called elsewhere were handed copies.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task PumpAsync(Stream body, long limit, WebReceiver receiver, bool onTransferThread, byte[] buffer, CancellationToken token)
    {
        while (limit > 0)
        {
            var n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(ReadSize, limit)), token).ConfigureAwait(false);
            if (n <= 0)
                break;
            limit -= n;
            var received = Interlocked.Add(ref _downloaded, n);
            var expected = Interlocked.Read(ref _expected);
            if (expected > 0)
                Progress = (float)Math.Min(1.0, (double)received / expected);
            if (_stoppedByReceiver)
                break;
            if (onTransferThread)
            {
                var data = receiver is BufferReceiver || !receiver.KeepsFragments ? buffer : buffer.AsSpan(0, n).ToArray();
                if (!receiver.ReceiveData(data, n))
                {
                    _stoppedByReceiver = true;
                    break;
                }
            }
            else
            {
                var fragment = buffer.AsSpan(0, n).ToArray();
                _mainThread!.Post(() =>
                {
                    if (_stoppedByReceiver || _aborted)
                        return;
                    bool more;
                    try
                    {
                        more = receiver.ReceiveData(fragment, fragment.Length);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                        more = false;
                    }
                    if (!more)
                        StopByReceiver();
                });
            }
        }
    }

    private void StopByReceiver()
    {
        _stoppedByReceiver = true;
        lock (_gate)
        {
            try
            {
                _cts?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void Deliver(WebReceiver receiver, Action call)
    {
        void Guarded()
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        if (receiver.ReceivesOnTransferThread || _mainThread is null)
            Guarded();
        else
            _mainThread.Post(Guarded);
    }

    private void Finish(Outcome outcome)
    {
        void Apply()
        {
            // An abort, or a receiver that stopped, after the transfer ended but before its end was applied still counts.
            if (_aborted || _stoppedByReceiver)
            {
                outcome.NetworkError = true;
                outcome.HttpError = false;
                outcome.TimedOut = false;
                outcome.Error = "Request aborted";
            }
            _receiver?.Complete();
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            IsNetworkError = outcome.NetworkError;
            IsHttpError = outcome.HttpError;
            IsTimedOut = outcome.TimedOut;
            _responseHeaders = outcome.Headers;
            SetDone();
        }

        if (_mainThread is null)
            Apply();
        else
            _mainThread.Post(Apply);
    }

    /// <summary>Reads "bytes=a-b", "bytes=a-" or "bytes=-n" against a body of <paramref name="total"/> bytes.</summary>
    internal static bool TryParseRange(string header, long total, out long from, out long to)
    {
        from = to = 0;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return false;
        var spec = text[6..].Trim();
        if (spec.Contains(','))
            return false;
        var dash = spec.IndexOf('-');
        if (dash < 0)
            return false;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        const NumberStyles style = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, style, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0)
                return false;
            from = Math.Max(0, total - suffix);
            to = total - 1;
            return true;
        }
        if (!long.TryParse(a, style, CultureInfo.InvariantCulture, out from))
            return false;
        if (b.Length == 0)
        {
            to = total - 1;
            return true;
        }
        if (!long.TryParse(b, style, CultureInfo.InvariantCulture, out to))
            return false;
        to = Math.Min(to, total - 1);
        return true;
    }

    private static Target Classify(string url, out string? path, out Uri? uri)
    {
        path = null;
        uri = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            if (u.IsFile)
            {
                path = u.LocalPath;
                return Target.File;
            }
            if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            {
                uri = u;
                return Target.Http;
            }
        }
        if (!url.Contains("://", StringComparison.Ordinal) && url.Length > 0)
        {
            path = Path.GetFullPath(url);
            return Target.File;
        }
        return Target.Unsupported;
    }

    private enum Target
    {
        Unsupported,
        File,
        Http,
    }

    private sealed class Outcome
    {
        public long Code;
        public string? Error;
        public bool NetworkError;
        public bool HttpError;
        public bool TimedOut;
        public Dictionary<string, List<string>> Headers = new(StringComparer.OrdinalIgnoreCase);
    }
}
