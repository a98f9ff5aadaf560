using System.Buffers;
using System.Collections;
using System.Globalization;
using Microsoft.Win32.SafeHandles;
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

    /// <summary>The request could not be made: <see cref="Download"/> failed the attempt itself, and <see cref="Ended"/> is never called.</summary>
    internal bool Refused { get; private set; }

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
            m_body = new BodyFile(this, path + DownloadTask.TempSuffix);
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
            Refused = true;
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
        foreach (var file in new[] { path + DownloadTask.TempSuffix, path })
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
            body.Moved();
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

    /// <summary>
    /// Writes the body to the temporary file as it arrives, on the transfer's thread; an error page
    /// is not written. A body of up to <see cref="SmallBody"/> bytes is held until
    /// <see cref="EnsureWritten"/>, so that a small file is written while the next one transfers.
    /// </summary>
    private sealed class BodyFile(EngineDownloadTask owner, string temp) : StreamingReceiver
    {
        private const int SmallBody = 64 * 1024;
        private readonly object m_gate = new();
        private SafeFileHandle? m_file;
        private byte[]? m_small;
        private bool m_skip;
        private bool m_discarded;
        private bool m_moved;
        private bool m_created;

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
                    if (m_file is null && Length + length <= SmallBody)
                    {
                        m_small ??= ArrayPool<byte>.Shared.Rent(SmallBody);
                        data.AsSpan(0, length).CopyTo(m_small.AsSpan((int)Length));
                    }
                    else
                    {
                        RandomAccess.Write(m_file ??= OpenWithHeld(), data.AsSpan(0, length), Length);
                    }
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
            {
                if (m_file is not null)
                    Close();
            }
        }

        /// <summary>Writes a held body (an empty one makes an empty file) and closes the file; fails once the body was discarded.</summary>
        public void EnsureWritten()
        {
            lock (m_gate)
            {
                if (Failure is { } failure)
                    throw new IOException(failure.Message, failure);
                // A stop got here first: the held bytes are gone, and what was written is removed.
                if (m_discarded)
                    throw new IOException("the attempt was stopped before its body was put in place");
                if (!m_created)
                    m_file = OpenWithHeld();
                Close();
            }
        }

        /// <summary>Opens the file and writes the bytes held so far into it.</summary>
        private SafeFileHandle OpenWithHeld()
        {
            var file = Open();
            if (m_small is { } held)
            {
                try
                {
                    RandomAccess.Write(file, held.AsSpan(0, (int)Length), 0);
                }
                catch
                {
                    file.Dispose();
                    throw;
                }
                Release();
            }
            return file;
        }

        private void Release()
        {
            if (m_small is { } held)
            {
                m_small = null;
                ArrayPool<byte>.Shared.Return(held);
            }
        }

        /// <summary>The file is under its final name: nothing is left to discard.</summary>
        public void Moved()
        {
            lock (m_gate)
                m_discarded = m_moved = true;
        }

        public void Discard()
        {
            lock (m_gate)
            {
                m_discarded = true;
                Close();
                Release();
                if (m_moved || !m_created)
                    return;
            }
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("cannot delete " + temp + ": " + ex.Message);
            }
        }

        private SafeFileHandle Open()
        {
            var file = NewFile.Open(temp);
            owner.pathExsit = m_created = true;
            return file;
        }

        private void Close()
        {
            var file = m_file;
            m_file = null;
            try
            {
                file?.Dispose();
            }
            catch (Exception ex)
            {
                Failure ??= ex;
            }
        }
    }
}
