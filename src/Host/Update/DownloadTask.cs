using System.Globalization;
using Microsoft.Win32.SafeHandles;
using Pesk.Engine.Http;
using Pesk.Engine.Logging;

namespace Pesk.Host.Update;

/// <summary>
/// One file of the ranged download: asks for its length with a one-byte range, fetches it in up
/// to five ranges, and writes each range's bytes into place in a temporary file beside the
/// target on the range's own transfer thread as they arrive, taking the file's MD5 on the way.
/// Once every byte is in (and matches the MD5, when one was given) the file is moved to the
/// target; a failed or stopped file leaves nothing behind. Everything runs off the main thread.
/// </summary>
public sealed class DownloadTask
{
    public const int SingleDownloadSize = 1048576;
    public const int MaxThreadNum = 5;
    public const int MaxWriteFailedTimes = 200;

    /// <summary>Ending of a file being downloaded, beside its target, by every download engine.</summary>
    public const string TempSuffix = ".download";

    /// <summary>Longest time for the length request and for each range.</summary>
    public static TimeSpan RequestTimeout = HttpClientRequest.DefaultTimeout;

    private const string Locked = "该文件无法写入,可能已经被锁定了";

    private readonly object m_sync = new();
    private readonly List<DownloadSubTask> subTasks = new();
    private readonly List<string> subTaskErrors = new();
    private readonly TaskCompletionSource m_ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpClientRequest? request;
    private string? m_md5;
    private long m_length;
    private long m_current;
    private volatile bool m_finish;
    private volatile string? m_error;
    private volatile bool m_stopped;
    private volatile bool m_gaveUp;
    private bool isStartSubTask;
    private SafeFileHandle? m_file;
    private FileHashCursor? m_hash;
    private int m_writeFailures;
    private int m_writing;
    private int m_endRaised;

    public string url { get; private set; } = "";

    public string path { get; private set; } = "";

    /// <summary>The file is done: written completely, or failed.</summary>
    public bool finish => m_finish;

    /// <summary>Why the file failed; none while there is no failure.</summary>
    public string? error => m_error;

    /// <summary>Length from the length probe (the total of its "content-range", or its "content-length"); 0 when unknown.</summary>
    public long length => Interlocked.Read(ref m_length);

    /// <summary>Bytes received and written so far by all ranges.</summary>
    public long current => Interlocked.Read(ref m_current);

    private string TempPath => path + TempSuffix;

    /// <summary>Completes once the file has ended: every range over, the file moved or removed.</summary>
    internal Task WhenEnded => m_ended.Task;

    /// <summary>Writes of received fragments running at this moment.</summary>
    internal int WritesRunning => Volatile.Read(ref m_writing);

    /// <summary>Raised once, on the thread the file ends on, after <see cref="finish"/> is set.</summary>
    internal event Action<DownloadTask>? Ended;

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="path"/>.</summary>
    public void Download(string url, string path) => Download(url, path, null);

    /// <summary>As <see cref="Download(string, string)"/>; the file fails unless its bytes have the MD5 <paramref name="md5"/> (hex, any case; none or empty: not checked).</summary>
    public void Download(string url, string path, string? md5)
    {
        this.url = url ?? "";
        this.path = path ?? "";
        m_md5 = string.IsNullOrEmpty(md5) ? null : md5;
        try
        {
            var r = new HttpClientRequest(this.url, HttpMethod.Get, OnLengthResponse)
            {
                // Streaming brings the callback as soon as the headers are in.
                UseStreaming = true,
                StreamFragmentSize = DownloadSubTask.FragmentSize,
                Timeout = RequestTimeout,
            };
            // One byte: the answer's Content-Range carries the length, and no body crosses the wire for nothing.
            r.SetRangeHeader(0, 0);
            r.SetHeader("Cache-Control", "no-cache");
            request = r;
            // No runtime: every callback runs on the transfer's thread.
            r.Send(null);
        }
        catch (Exception ex)
        {
            EngineLog.Error("下载文件失败:" + ex);
            Fail(ex.Message);
        }
    }

    /// <summary>Fails the file at once without asking the server.</summary>
    internal void Refuse(string url, string path, string reason)
    {
        this.url = url ?? "";
        this.path = path ?? "";
        Fail(reason);
    }

    /// <summary>Stops every request; the file ends failed and its temporary file is removed.</summary>
    internal void Abort()
    {
        bool started;
        lock (m_sync)
        {
            if (m_finish)
                return;
            m_stopped = true;
            started = isStartSubTask;
        }
        if (!started)
        {
            // Only the length request runs: nothing was written.
            request?.Abort();
            Fail("Aborted");
            return;
        }
        AbortRequests();
    }

    internal bool IsStopped => m_stopped || m_gaveUp;

    private void AbortRequests()
    {
        request?.Abort();
        DownloadSubTask[] running;
        lock (m_sync)
            running = subTasks.ToArray();
        foreach (var s in running)
            s.Abort();
    }

    private void OnLengthResponse(HttpClientRequest r, HttpClientResponse? response)
    {
        if (r.State is not (HttpRequestState.Processing or HttpRequestState.Finished))
        {
            lock (m_sync)
            {
                if (isStartSubTask)
                {
                    if (r.State != HttpRequestState.Aborted)
                        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, true));
                    return;
                }
            }
            if (m_finish)
                return;
            SetError(r.Exception?.Message ?? r.State.ToString());
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, false));
            End();
            return;
        }
        r.GetStreamedFragments();
        lock (m_sync)
        {
            if (isStartSubTask || m_finish || m_stopped)
                return;
            isStartSubTask = true;
        }
        List<DownloadSubTask> created = [];
        try
        {
            if (!TryReadLength(response, out var total, out var failure))
            {
                r.Abort();
                SetError(failure);
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, false));
            }
            else
            {
                Interlocked.Exchange(ref m_length, total);
                // A 200 answer brings the whole file: it is not read. A 206 answer of one byte ends by itself, and its connection is kept.
                if (response!.StatusCode != 206)
                    r.Abort();
                created = SubTaskDownload();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("下载文件失败:" + ex);
            SetError(ex.Message);
        }
        if (created.Count == 0)
        {
            Close();
            Discard(TempPath);
            End();
            return;
        }
        foreach (var s in created)
            s.DoDownload();
    }

    /// <summary>The file's length from the probe's answer: the total of a 206 (or 416) "Content-Range", or a 200's "content-length"; 0 when unknown.</summary>
    private static bool TryReadLength(HttpClientResponse? response, out long total, out string failure)
    {
        total = 0;
        failure = "";
        if (response is null)
        {
            failure = "no answer";
            return false;
        }
        if (response.StatusCode is 206 or 416)
        {
            // "bytes 0-0/1234", or "bytes */0" for an empty file.
            var range = response.GetFirstHeaderValue("content-range");
            var slash = range?.LastIndexOf('/') ?? -1;
            if (slash >= 0 && long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                total = n;
            if (response.StatusCode == 206 || total == 0)
                return true;
        }
        if (!response.IsSuccess)
        {
            failure = string.Format(CultureInfo.InvariantCulture, "HTTP/{0}.{1} {2} {3}", response.Version.Major, response.Version.Minor, response.StatusCode, response.Message).TrimEnd();
            return false;
        }
        total = long.TryParse(response.GetFirstHeaderValue("content-length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : 0;
        return true;
    }

    /// <summary>The ranges of a file of <paramref name="length"/> bytes: whole mebibytes decide the count (1 to 5), the last range takes the remainder.</summary>
    public static List<(long from, long to)> SplitRanges(long length)
    {
        var ranges = new List<(long, long)>();
        if (length <= 0)
        {
            // Length unknown (or nothing to fetch): one request for the whole body.
            ranges.Add((0, -1));
            return ranges;
        }
        var n = (int)Math.Clamp(length / SingleDownloadSize, 1, MaxThreadNum);
        var c = length / n;
        for (var k = 1; k <= n; k++)
            ranges.Add(((k - 1) * c, k == n ? length - 1 : k * c - 1));
        return ranges;
    }

    /// <summary>Opens the temporary file and makes the ranges; none when the file cannot be opened or the task was stopped meanwhile.</summary>
    private List<DownloadSubTask> SubTaskDownload()
    {
        var temp = TempPath;
        SafeFileHandle file;
        while (true)
        {
            if (m_stopped)
            {
                SetError("Aborted\n");
                return [];
            }
            try
            {
                file = NewFile.Open(temp, FileAccess.ReadWrite);
                break;
            }
            catch (Exception ex)
            {
                if (!WriteFailed(ex))
                    return [];
            }
        }
        var ranges = SplitRanges(length);
        var created = new List<DownloadSubTask>();
        for (var i = 0; i < ranges.Count; i++)
            created.Add(new DownloadSubTask(this, url, ranges[i].from, ranges[i].to) { index = i });
        lock (m_sync)
        {
            m_file = file;
            m_hash = new FileHashCursor(file, ranges);
            if (m_stopped)
            {
                SetError("Aborted\n");
                return [];
            }
            subTasks.AddRange(created);
        }
        return created;
    }

    /// <summary>Counts a failed write (logged); false once more than <see cref="MaxWriteFailedTimes"/> failed, and the file gives up.</summary>
    private bool WriteFailed(Exception ex)
    {
        var failures = Interlocked.Increment(ref m_writeFailures);
        if (failures == 1)
            EngineLog.Error("写入失败:" + ex);
        if (failures <= MaxWriteFailedTimes)
        {
            Thread.Sleep(1);
            return true;
        }
        if (!m_gaveUp)
        {
            m_gaveUp = true;
            EngineLog.Error("写入失败:" + ex);
            EngineLog.Error(Locked);
            m_error = Locked;
        }
        return false;
    }

    /// <summary>
    /// Writes fragments of the range <paramref name="sub"/> into place, <paramref name="subCurrent"/>
    /// bytes into it, on the calling (transfer) thread. False when the file gave up or was stopped.
    /// </summary>
    internal bool Write(DownloadSubTask sub, long subCurrent, List<byte[]> fragments)
    {
        var file = m_file;
        if (file is null || IsStopped)
            return false;
        Interlocked.Increment(ref m_writing);
        try
        {
            var at = subCurrent;
            foreach (var f in fragments)
            {
                while (true)
                {
                    try
                    {
                        RandomAccess.Write(file, f, sub.from + at);
                        break;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        if (!WriteFailed(ex))
                        {
                            AbortRequests();
                            return false;
                        }
                    }
                }
                m_hash?.Written(sub.index, at, f);
                at += f.Length;
                Interlocked.Add(ref m_current, f.Length);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The hash could not read back what was written, or the file was closed by a stop.
            if (!IsStopped)
            {
                EngineLog.Error("写入失败:" + ex);
                SetError(ex.Message);
                AbortRequests();
            }
            return false;
        }
        finally
        {
            Interlocked.Decrement(ref m_writing);
        }
    }

    internal void OnFinish(DownloadSubTask subTask)
    {
        lock (m_sync)
        {
            if (!subTasks.Remove(subTask))
                return;
            if (!subTask.succeeded)
                subTaskErrors.Add(subTask.error ?? "range failed");
            if (subTasks.Count > 0)
                return;
        }
        var text = "";
        foreach (var e in subTaskErrors)
            text += e + "\n";
        if (m_gaveUp)
        {
            // The write failures decided already.
        }
        else if (m_stopped)
        {
            SetError("Aborted\n");
        }
        else if (text.Length > 0)
        {
            SetError(text);
        }
        Complete();
    }

    /// <summary>Checks the written file and moves it under its own name; a failed file leaves nothing behind.</summary>
    private void Complete()
    {
        var temp = TempPath;
        try
        {
            if (m_error is null)
            {
                var written = RandomAccess.GetLength(m_file!);
                var size = length;
                if (size > 0 && written != size)
                {
                    SetError(string.Format(CultureInfo.InvariantCulture, "size mismatch: {0} bytes, expected {1}", written, size));
                }
                else if (m_md5 is { } expected)
                {
                    var actual = m_hash!.Digest();
                    if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                        SetError("md5 mismatch: " + actual + ", expected " + expected);
                }
            }
            Close();
            if (m_error is null)
                File.Move(temp, path, true);
            else
                Discard(temp);
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
            SetError(ex.Message);
            Close();
            Discard(temp);
        }
        if (m_error is not null && !m_stopped)
            EngineLog.Error("下载文件失败:" + path + " " + m_error);
        End();
    }

    private void Close()
    {
        m_hash?.Dispose();
        m_file?.Dispose();
    }

    private static void Discard(string temp)
    {
        try
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
        }
    }

    private void Fail(string reason)
    {
        SetError(reason);
        End();
    }

    private void End()
    {
        if (Interlocked.Exchange(ref m_endRaised, 1) != 0)
            return;
        m_finish = true;
        m_ended.TrySetResult();
        try
        {
            Ended?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Keeps the first error: a later one (an abort racing the end of the ranges) does not replace it.</summary>
    private void SetError(string text) => Interlocked.CompareExchange(ref m_error, text, null);
}
