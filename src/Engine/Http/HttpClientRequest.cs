// Engine/Http: the HTTP client request (GET, form POST, headers, ranges, time-outs, streamed
// fragments, request states) over the one HTTP client of Web/HttpTransport. Uses the engine's
// Core (outcomes posted to the main thread), Routines (it is an AsyncOperation), Web and Logging.

using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Web;

namespace Pesk.Engine.Http;

/// <summary>
/// The engine's HTTP client request: GET or POST (form fields), request headers, byte ranges,
/// a connect time-out and a whole-request time-out, optional streaming of the body in
/// fragments, and a state (<see cref="HttpRequestState"/>). It is an
/// <see cref="AsyncOperation"/> that routines may yield.
/// <para>
/// Threads: the transfer runs on the thread pool; state changes, the callback,
/// <see cref="Response"/> and <see cref="AsyncOperation.IsDone"/> are applied on the main
/// thread of the runtime it was sent with (by default the current one) through
/// <see cref="Runtime.Post"/>. Sent without a runtime, they happen on the transfer's thread.
/// The client never caches answers. Certificates are verified as usual.
/// </para>
/// </summary>
public sealed class HttpClientRequest : AsyncOperation, IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly List<byte[]> _fragments = new();
    private WebForm? _form;
    private byte[]? _body;
    private string? _bodyType;
    private Runtime? _mainThread;
    private CancellationTokenSource? _cts;
    private volatile bool _aborted;
    private int _notifyPending;
    private long _downloaded;
    private long _expected = -1;
    private int _fragmentSize = 4096;

    public HttpClientRequest(string url, HttpMethod? method = null, HttpRequestFinished? callback = null)
        : this(new Uri(url ?? throw new ArgumentNullException(nameof(url)), UriKind.Absolute), method, callback)
    {
    }

    public HttpClientRequest(Uri uri, HttpMethod? method = null, HttpRequestFinished? callback = null)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"'{uri}' is not an http or https address", nameof(uri));
        Method = method ?? HttpMethod.Get;
        Callback = callback;
    }

    public Uri Uri { get; }

    public HttpMethod Method { get; }

    /// <summary>Called on the main thread at the end, and for streaming requests when fragments are ready.</summary>
    public HttpRequestFinished? Callback { get; set; }

    /// <summary>Longest wait for a new connection; a longer one ends in <see cref="HttpRequestState.ConnectionTimedOut"/>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>Longest time for the whole request, counted from sending; a longer one ends in <see cref="HttpRequestState.TimedOut"/>.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// Deliver the body in fragments of <see cref="StreamFragmentSize"/> bytes instead of keeping it
    /// whole: the callback is called with <see cref="HttpRequestState.Processing"/> once the headers
    /// arrived and again whenever fragments are ready (<see cref="GetStreamedFragments"/>); the
    /// last fragments are read in the final call.
    /// </summary>
    public bool UseStreaming { get; set; }

    public int StreamFragmentSize
    {
        get => _fragmentSize;
        set => _fragmentSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Where the request is; changes on the main thread (see the class notes).</summary>
    public HttpRequestState State { get; private set; } = HttpRequestState.Initial;

    /// <summary>The failure behind <see cref="HttpRequestState.Error"/>; none for the other states.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>The answer, once its headers arrived; none when no answer came.</summary>
    public HttpClientResponse? Response { get; private set; }

    /// <summary>Bytes of the body received so far (updated while the transfer runs).</summary>
    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The announced body length, or -1 while unknown.</summary>
    public long DownloadLength => Interlocked.Read(ref _expected);

    /// <summary>True for the end states <see cref="HttpRequestState.Error"/>, <see cref="HttpRequestState.Aborted"/>,
    /// <see cref="HttpRequestState.ConnectionTimedOut"/> and <see cref="HttpRequestState.TimedOut"/>.</summary>
    public bool IsFailed => State >= HttpRequestState.Error;

    // ---- building ----

    /// <summary>Adds a form field; the form is sent as the body ("application/x-www-form-urlencoded").</summary>
    public void AddField(string name, string value)
    {
        EnsureInitial();
        (_form ??= new WebForm()).AddField(name, value);
    }

    /// <summary>Sends <paramref name="form"/> as the body.</summary>
    public void SetForm(WebForm form)
    {
        EnsureInitial();
        _form = form ?? throw new ArgumentNullException(nameof(form));
    }

    public void SetBody(byte[] body, string contentType)
    {
        EnsureInitial();
        _body = body ?? throw new ArgumentNullException(nameof(body));
        _bodyType = contentType;
    }

    /// <summary>Sets (replaces) a request header.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        EnsureInitial();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Asks for the bytes <paramref name="firstByte"/> to <paramref name="lastByte"/> (inclusive; none: to the end).</summary>
    public void SetRangeHeader(long firstByte, long? lastByte = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstByte);
        if (lastByte is { } last && last < firstByte)
            throw new ArgumentOutOfRangeException(nameof(lastByte), "the last byte lies before the first");
        SetHeader("Range", "bytes=" + firstByte.ToString(CultureInfo.InvariantCulture) + "-" +
            (lastByte?.ToString(CultureInfo.InvariantCulture) ?? ""));
    }

    public string? GetHeader(string name)
    {
        foreach (var h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                return h.Value;
        }
        return null;
    }

    /// <summary>The fragments received since the last call, oldest first; none when there are none.</summary>
    public List<byte[]>? GetStreamedFragments()
    {
        lock (_fragments)
        {
            if (_fragments.Count == 0)
                return null;
            var list = new List<byte[]>(_fragments);
            _fragments.Clear();
            return list;
        }
    }

    // ---- running ----

    /// <summary>Starts the request; its changes are applied on the current runtime's main thread, if there is one.</summary>
    public HttpClientRequest Send() => Send(Runtime.CurrentOrNull);

    /// <summary>Starts the request; its changes are applied on <paramref name="mainThread"/>, or, when none, on the transfer's thread.</summary>
    public HttpClientRequest Send(Runtime? mainThread)
    {
        lock (_gate)
        {
            if (State != HttpRequestState.Initial)
                throw new InvalidOperationException("the request was sent already");
            State = HttpRequestState.Queued;
            _mainThread = mainThread;
            _cts = new CancellationTokenSource();
            if (Timeout > TimeSpan.Zero && Timeout != System.Threading.Timeout.InfiniteTimeSpan)
                _cts.CancelAfter(Timeout);
        }
        var token = _cts.Token;
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>Stops the request; it ends in <see cref="HttpRequestState.Aborted"/> (the callback is called). Nothing once it ended.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (IsDone || _aborted)
                return;
            _aborted = true;
            if (State == HttpRequestState.Initial)
            {
                State = HttpRequestState.Aborted;
                SetDone();
                return;
            }
            try
            {
                _cts?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose() => Abort();

    private void EnsureInitial()
    {
        if (State != HttpRequestState.Initial)
            throw new InvalidOperationException("the request was sent already");
    }

    private async Task RunAsync(CancellationToken token)
    {
        var end = HttpRequestState.Finished;
        Exception? failure = null;
        HttpClientResponse? response = null;
        byte[]? whole = null;
        try
        {
            using var message = new HttpRequestMessage(Method, Uri);
            if (_form is not null)
            {
                message.Content = new ByteArrayContent(_form.Encode());
                message.Content.Headers.TryAddWithoutValidation("Content-Type", WebForm.ContentType);
            }
            else if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                if (!string.IsNullOrEmpty(_bodyType))
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyType);
            }
            foreach (var (name, value) in _headers)
                HttpTransport.AddHeader(message, name, value);
            message.Options.Set(HttpTransport.ConnectTimeoutKey, ConnectTimeout);

            using var answer = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            response = new HttpClientResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", answer.Version, HttpTransport.CollectHeaders(answer));
            if (answer.Content.Headers.ContentLength is { } length)
                Interlocked.Exchange(ref _expected, length);
            var headersArrived = response;
            Apply(() =>
            {
                if (IsDone)
                    return;
                Response = headersArrived;
                State = HttpRequestState.Processing;
                if (UseStreaming)
                    Raise(headersArrived);
            });

            await using var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            whole = UseStreaming ? null : await ReadWholeAsync(body, token).ConfigureAwait(false);
            if (UseStreaming)
                await StreamAsync(body, token).ConfigureAwait(false);
        }
        catch (Exception) when (_aborted)
        {
            end = HttpRequestState.Aborted;
        }
        catch (Exception ex) when (HttpTransport.IsConnectTimeout(ex))
        {
            end = HttpRequestState.ConnectionTimedOut;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            end = HttpRequestState.TimedOut;
        }
        catch (Exception ex)
        {
            end = HttpRequestState.Error;
            failure = ex;
        }
        if (_aborted)
        {
            end = HttpRequestState.Aborted;
            failure = null;
        }
        lock (_gate)
        {
            _cts?.Dispose();
            _cts = null;
        }
        if (whole is not null && response is not null)
            response.SetData(whole);
        Apply(() =>
        {
            if (IsDone)
                return;
            // An abort after the transfer ended but before its end was applied still counts.
            Response = response;
            Exception = _aborted ? null : failure;
            State = _aborted ? HttpRequestState.Aborted : end;
            SetDone();
            Raise(response);
        });
    }

    private async Task<byte[]> ReadWholeAsync(Stream body, CancellationToken token)
    {
        var expected = Interlocked.Read(ref _expected);
        using var buffer = expected is > 0 and < int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Added(n);
        }
        return buffer.ToArray();
    }

    private async Task StreamAsync(Stream body, CancellationToken token)
    {
        var fragment = new byte[NextFragmentSize()];
        var filled = 0;
        while (true)
        {
            var n = await body.ReadAsync(fragment.AsMemory(filled), token).ConfigureAwait(false);
            if (n <= 0)
                break;
            filled += n;
            Added(n);
            if (filled == fragment.Length)
            {
                Publish(fragment);
                fragment = new byte[NextFragmentSize()];
                filled = 0;
            }
        }
        if (filled > 0)
            Publish(fragment.AsSpan(0, filled).ToArray());
    }

    /// <summary>A whole fragment, or what is left of an announced body when that is less (at least one byte, to see the end).</summary>
    private int NextFragmentSize()
    {
        var expected = Interlocked.Read(ref _expected);
        if (expected < 0)
            return _fragmentSize;
        return (int)Math.Clamp(expected - Interlocked.Read(ref _downloaded), 1, _fragmentSize);
    }

    private void Added(int n)
    {
        var received = Interlocked.Add(ref _downloaded, n);
        var expected = Interlocked.Read(ref _expected);
        if (expected > 0)
            Progress = (float)Math.Min(1.0, (double)received / expected);
    }

    private void Publish(byte[] fragment)
    {
        lock (_fragments)
            _fragments.Add(fragment);
        if (Interlocked.Exchange(ref _notifyPending, 1) != 0)
            return;
        Apply(() =>
        {
            Interlocked.Exchange(ref _notifyPending, 0);
            if (IsDone)
                return;
            State = HttpRequestState.Processing;
            Raise(Response);
        });
    }

    private void Raise(HttpClientResponse? response)
    {
        var callback = Callback;
        if (callback is null)
            return;
        try
        {
            callback(this, response);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void Apply(Action action)
    {
        // Without a runtime the transfer's one thread applies every change in order.
        if (_mainThread is null)
            action();
        else
            _mainThread.Post(action);
    }
}
