using System.Collections;
using System.Globalization;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>
/// One attempt at one update file: a whole GET of its URL over the engine's web request, the
/// body streamed on the transfer thread into a temporary file beside the target, which
/// <see cref="ProcessWrite"/> moves under the target's name.
/// </summary>
public sealed class EngineDownloadTask
{
    /// <summary>Seconds an attempt may take; four times as long for files above 2 MiB.</summary>
    public static int TIMEOUT = 60;

    /// <summary>Ending of the file that is being written.</summary>
    public const string TempSuffix = ".download";

    private const long LargeFile = 2097152;

    public string url = "";
    public string path = "";
    public string? error;
    public long fileSize;
    public FileEntity? fileEntity;
    public bool isError;
    public bool isDone;
    public int downloadSize;
    public WebRequest? m_webRequest;
    public AsyncOperation? asyncOperation;
    public bool pathExsit;

    private BodyFile? m_body;

    /// <summary>Called on the transfer's thread when the request has ended; set before <see cref="Download"/>.</summary>
    internal Action<EngineDownloadTask>? Ended { get; set; }

    /// <summary>The time-out an attempt at a file of <paramref name="size"/> bytes gets.</summary>
    public static int TimeoutFor(long size) => size > LargeFile ? 4 * TIMEOUT : TIMEOUT;

    public void Download(FileEntity entity)
    {
        fileEntity = entity;
        url = entity.fileUrl;
        path = entity.filePath;
        fileSize = entity.size;
        try
        {
            m_body = new BodyFile(this, path + TempSuffix);
            // A different query on every attempt keeps caches out of the way.
            var request = new WebRequest(url + "?" + DateTime.Now.ToString("yyyy-MM-dd_HH:mm:ss.fffffff", CultureInfo.InvariantCulture), WebRequest.MethodGet, m_body)
            {
                Timeout = TimeoutFor(fileSize),
                UseChunkedTransfer = false,
            };
            m_webRequest = request;
            if (Ended is { } ended)
                request.Completed += _ => ended(this);
            // No runtime: the body is written, and the end reported, on the transfer's thread.
            asyncOperation = request.Send(null);
        }
        catch (Exception ex)
        {
            error = "create web request failed. " + ex.Message;
            EngineLog.Error(error);
            Dispose();
            isError = true;
            isDone = true;
        }
    }

    /// <summary>Waits once, for the request to finish.</summary>
    public IEnumerator DoTask()
    {
        if (asyncOperation is { IsDone: false } wait)
            yield return wait;
    }

    public void CheckError()
    {
        var request = m_webRequest;
        if (request is null || !(request.IsHttpError || request.IsNetworkError))
            return;
        error = request.Error;
        isError = true;
        EngineLog.Error(error + " " + url);
        isDone = true;
    }

    /// <summary>The received body, read from the file it was written to; empty when there is none.</summary>
    public byte[] GetData()
    {
        foreach (var file in new[] { path + TempSuffix, path })
        {
            try
            {
                if (File.Exists(file))
                    return File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("cannot read " + file + ": " + ex.Message);
            }
        }
        return [];
    }

    /// <summary>Puts the written body under <see cref="path"/>; false (logged) when it could not be written.</summary>
    public bool ProcessWrite()
    {
        var body = m_body;
        if (body is null)
            return false;
        if (body.Failure is { } failure)
        {
            EngineLog.Error("写入失败2:" + failure);
            body.Discard();
            return false;
        }
        try
        {
            body.EnsureWritten();
            File.Move(body.Temp, path, overwrite: true);
            downloadSize = (int)Math.Min(int.MaxValue, body.Length);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
            body.Discard();
            return false;
        }
    }

    public void Dispose()
    {
        m_webRequest?.Abort();
        m_webRequest = null;
        // Whatever was not moved into place goes.
        m_body?.Discard();
    }

    /// <summary>Writes the body to the temporary file as it arrives, on the transfer's thread; an error page is not written.</summary>
    private sealed class BodyFile(EngineDownloadTask owner, string temp) : StreamingReceiver
    {
        private const int BufferSize = 64 * 1024;
        private readonly object m_gate = new();
        private FileStream? m_stream;
        private bool m_skip;
        private bool m_discarded;

        public string Temp => temp;

        public long Length { get; private set; }

        public Exception? Failure { get; private set; }

        protected override bool KeepsFragments => false;

        protected override void ReceiveResponse(long code, IReadOnlyDictionary<string, List<string>> headers) => m_skip = code >= 400;

        protected override bool ReceiveData(byte[] data, int length)
        {
            lock (m_gate)
            {
                if (m_discarded)
                    return false;
                if (m_skip || Failure is not null)
                    return true;
                try
                {
                    (m_stream ??= Open()).Write(data, 0, length);
                    Length += length;
                }
                catch (Exception ex)
                {
                    Failure = ex;
                    Close();
                }
            }
            return true;
        }

        protected override void CompleteContent()
        {
            lock (m_gate)
                Close();
        }

        /// <summary>An empty body still makes an (empty) file.</summary>
        public void EnsureWritten()
        {
            lock (m_gate)
            {
                if (!File.Exists(temp))
                    Open().Dispose();
            }
        }

        public void Discard()
        {
            lock (m_gate)
            {
                m_discarded = true;
                Close();
            }
            try
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("cannot delete " + temp + ": " + ex.Message);
            }
        }

        private FileStream Open()
        {
            if (!owner.pathExsit)
            {
                var dir = Path.GetDirectoryName(temp);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                owner.pathExsit = true;
            }
            return new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
        }

        private void Close()
        {
            var stream = m_stream;
            m_stream = null;
            try
            {
                stream?.Dispose();
            }
            catch (Exception ex)
            {
                Failure ??= ex;
            }
        }
    }
}
