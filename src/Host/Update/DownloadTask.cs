using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Pesk.Engine.Http;
using Pesk.Engine.Logging;
using Pesk.Host.App;

namespace Pesk.Host.Update;

/// <summary>
/// One file of the ranged download: asks for its length, fetches it in up to five ranges, and
/// writes the received fragments on a worker thread into a temporary file beside the target,
/// which is moved to the target once every byte is in (and matches the MD5, when one was given).
/// </summary>
public sealed class DownloadTask
{
    public const int SingleDownloadSize = 1048576;
    public const int MaxThreadNum = 5;
    public const int MaxWriteFailedTimes = 200;

    /// <summary>Ending of the file that is being written.</summary>
    public const string TempSuffix = ".download";

    /// <summary>Longest time for the length request and for each range.</summary>
    public static TimeSpan RequestTimeout = HttpClientRequest.DefaultTimeout;

    private readonly List<DownloadSubTask> subTasks = new();
    private readonly ConcurrentQueue<WriteData> queue = new();
    private readonly List<string?> subTaskErrors = new();
    private HttpClientRequest? request;
    private string? m_md5;
    private long m_length;
    private long m_current;
    private volatile bool m_finish;
    private volatile string? m_error;
    private volatile bool subTaskFinish;
    private volatile bool m_stopped;
    private volatile bool m_gaveUp;
    private bool isStartSubTask;
    private bool pathExsit;

    /// <summary>Wakes the writer: a record was queued, the ranges ended, or the task was stopped.</summary>
    private readonly SemaphoreSlim m_signal = new(0);
    private int m_signalled;
    private Task? m_writer;

    public string url { get; private set; } = "";

    public string path { get; private set; } = "";

    /// <summary>The file is done: written completely, or failed.</summary>
    public bool finish => m_finish;

    /// <summary>Why the file failed; none while there is no failure.</summary>
    public string? error => m_error;

    /// <summary>Length from the first answer's "content-length"; 0 when missing or not a number.</summary>
    public long length => Interlocked.Read(ref m_length);

    /// <summary>Bytes received so far by all ranges.</summary>
    public long current => Interlocked.Read(ref m_current);

    private string TempPath => path + TempSuffix;

    /// <summary>The writer of the received fragments: none before the ranges start, completed once it has ended.</summary>
    internal Task? Writer => Volatile.Read(ref m_writer);

    /// <summary>Received runs of fragments not yet on disk.</summary>
    internal int QueuedRecords => queue.Count;

    /// <summary>A received run of fragments of one range; written at <see cref="from"/> + <see cref="current"/>.</summary>
    public sealed record WriteData(long from, long to, long current, List<byte[]> fragments);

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
                // Streaming brings the callback as soon as the headers are in; the body is not read.
                UseStreaming = true,
                StreamFragmentSize = DownloadSubTask.FragmentSize,
                Timeout = RequestTimeout,
            };
            r.SetHeader("Cache-Control", "no-cache");
            request = r;
            r.Send();
        }
        catch (Exception ex)
        {
            Fail(ex.Message);
            EngineLog.Error("下载文件失败:" + ex);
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
        if (m_finish)
            return;
        m_stopped = true;
        if (!isStartSubTask)
        {
            // Only the length request runs: nothing was written.
            request?.Abort();
            Fail("Aborted");
            return;
        }
        AbortRequests();
        Signal();
    }

    private void AbortRequests()
    {
        request?.Abort();
        DownloadSubTask[] running;
        lock (subTasks)
            running = subTasks.ToArray();
        foreach (var s in running)
            s.Abort();
    }

    private void OnLengthResponse(HttpClientRequest r, HttpClientResponse? response)
    {
        if (r.State is not (HttpRequestState.Processing or HttpRequestState.Finished))
        {
            if (isStartSubTask)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, true));
                return;
            }
            if (m_finish)
                return;
            Fail(r.Exception?.Message ?? r.State.ToString());
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, false));
            return;
        }
        if (isStartSubTask || m_finish)
        {
            // Fragments that arrived before the abort took effect.
            r.GetStreamedFragments();
            return;
        }
        try
        {
            r.GetStreamedFragments();
            if (response is null || !response.IsSuccess)
            {
                var text = response is null
                    ? "no answer"
                    : string.Format(CultureInfo.InvariantCulture, "HTTP/{0}.{1} {2} {3}", response.Version.Major, response.Version.Minor, response.StatusCode, response.Message).TrimEnd();
                r.Abort();
                Fail(text);
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "error = {0}, isStartSubTask = {1}", m_error, false));
                return;
            }
            var header = response.GetFirstHeaderValue("content-length");
            Interlocked.Exchange(ref m_length,
                long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0);
            r.Abort();
            SubTaskDownload();
            StartWriter();
        }
        catch (Exception ex)
        {
            EngineLog.Error("下载文件失败:" + ex);
            if (!isStartSubTask)
                Fail(ex.Message);
        }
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

    private void SubTaskDownload()
    {
        if (isStartSubTask)
            return;
        isStartSubTask = true;
        var temp = TempPath;
        try
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
        catch (Exception ex)
        {
            EngineLog.Error("下载文件失败:" + ex);
        }
        if (File.Exists(temp))
            EngineLog.Error("文件不应该存在了!!!!!!!!!!!!!" + temp);
        var created = new List<DownloadSubTask>();
        foreach (var (from, to) in SplitRanges(length))
            created.Add(new DownloadSubTask(this, url, from, to));
        lock (subTasks)
            subTasks.AddRange(created);
        foreach (var s in created)
            s.DoDownload();
    }

    /// <summary>Queues fragments of the range starting at <paramref name="from"/>; <paramref name="subCurrent"/> bytes of it came before them.</summary>
    internal void Write(long from, long to, long subCurrent, List<byte[]> fragments)
    {
        long added = 0;
        foreach (var f in fragments)
            added += f.Length;
        Interlocked.Add(ref m_current, added);
        if (fragments.Count > 0)
        {
            queue.Enqueue(new WriteData(from, to, subCurrent, fragments));
            Signal();
        }
    }

    internal void OnFinish(DownloadSubTask subTask)
    {
        bool last;
        lock (subTasks)
        {
            if (!subTasks.Remove(subTask))
                return;
            if (!subTask.succeeded)
                subTaskErrors.Add(subTask.error ?? "range failed");
            last = subTasks.Count == 0;
        }
        if (!last)
            return;
        if (m_gaveUp || m_finish)
        {
            // The writer ended already (gave up, or stopped); its error stands.
            subTaskFinish = true;
            return;
        }
        var text = "";
        foreach (var e in subTaskErrors)
        {
            if (e is not null)
                text += e + "\n";
        }
        if (text.Length > 0)
            SetError(text);
        else if (m_stopped)
            SetError("Aborted\n");
        subTaskFinish = true;
        Signal();
    }

    private void StartWriter()
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref m_writer, ended.Task);
        async void Run(object? _)
        {
            try
            {
                await ProcessWrite().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                EngineLog.Error("写入失败:" + ex);
                SetError(ex.Message);
                Discard(TempPath);
                m_finish = true;
            }
            finally
            {
                ended.TrySetResult();
            }
        }

        if (!ThreadManager.QueueUserWorkItem(Run, null))
            Run(null);
    }

    private void Signal()
    {
        if (Interlocked.Exchange(ref m_signalled, 1) == 0)
            m_signal.Release();
    }

    /// <summary>
    /// Writes the queued records in order, one open of the file each, and sleeps on the signal in
    /// between. Ends when every range has ended and every record is on disk, when the task is
    /// stopped, or after too many failed writes.
    /// </summary>
    private async Task ProcessWrite()
    {
        var failed = 0;
        var temp = TempPath;
        while (true)
        {
            // Ranges end after their last fragments were queued, so this order sees every record.
            var ranEnd = subTaskFinish;
            var writeFailed = false;
            while (!m_stopped && queue.TryPeek(out var record))
            {
                if (!TryWrite(temp, record))
                {
                    failed++;
                    writeFailed = true;
                    break;
                }
                queue.TryDequeue(out _);
            }
            if (m_stopped)
            {
                queue.Clear();
                SetError("Aborted\n");
                Discard(temp);
                m_finish = true;
                return;
            }
            if (ranEnd && queue.IsEmpty)
            {
                Complete(temp);
                return;
            }
            if (failed > MaxWriteFailedTimes)
            {
                const string locked = "该文件无法写入,可能已经被锁定了";
                EngineLog.Error(locked);
                m_gaveUp = true;
                m_error = locked;
                queue.Clear();
                AbortRequests();
                Discard(temp);
                m_finish = true;
                return;
            }
            if (writeFailed)
            {
                // A failed write is tried again after a short pause.
                await Task.Delay(1).ConfigureAwait(false);
                continue;
            }
            if (!queue.IsEmpty || subTaskFinish)
                continue;
            await m_signal.WaitAsync().ConfigureAwait(false);
            Interlocked.Exchange(ref m_signalled, 0);
        }
    }

    /// <summary>Writes one record into place; false (logged) when the file cannot be written.</summary>
    private bool TryWrite(string temp, WriteData record)
    {
        try
        {
            if (!pathExsit)
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                pathExsit = true;
            }
            using var file = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            if (!file.CanWrite || !file.CanSeek)
            {
                EngineLog.Error("CanWrite=" + file.CanWrite + ",CanSeek=" + file.CanSeek + ",CanSeek=" + file.CanSeek);
                return false;
            }
            var size = length;
            if (size > 0 && file.Length != size)
                file.SetLength(size);
            file.Seek(record.from + record.current, SeekOrigin.Begin);
            foreach (var f in record.fragments)
                file.Write(f, 0, f.Length);
            file.Flush();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
            return false;
        }
    }

    /// <summary>Checks the written file and moves it under its own name; a failed file leaves nothing behind.</summary>
    private void Complete(string temp)
    {
        try
        {
            if (m_error is null)
            {
                if (!File.Exists(temp))
                {
                    // An empty body queues nothing.
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(temp))!);
                    File.WriteAllBytes(temp, []);
                }
                var written = new FileInfo(temp).Length;
                var size = length;
                if (size > 0 && written != size)
                    m_error = string.Format(CultureInfo.InvariantCulture, "size mismatch: {0} bytes, expected {1}", written, size);
                else if (m_md5 is { } expected)
                {
                    var actual = Md5Of(temp);
                    if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
                        m_error = "md5 mismatch: " + actual + ", expected " + expected;
                }
            }
            if (m_error is null)
                File.Move(temp, path, true);
            else
                Discard(temp);
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
            m_error ??= ex.Message;
            Discard(temp);
        }
        if (m_error is not null)
            EngineLog.Error("下载文件失败:" + path + " " + m_error);
        m_finish = true;
    }

    private static string Md5Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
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
        m_finish = true;
    }

    /// <summary>Keeps the first error: a later one (an abort racing the end of the ranges) does not replace it.</summary>
    private void SetError(string text) => Interlocked.CompareExchange(ref m_error, text, null);
}
