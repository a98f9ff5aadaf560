using System.Collections;
using System.Globalization;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>One attempt at one update file: a whole GET of its URL into memory, then a write to its path.</summary>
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
            // A different query on every attempt keeps caches out of the way.
            var request = new WebRequest(url + "?" + DateTime.Now.ToString("yyyy-MM-dd_HH:mm:ss.fffffff", CultureInfo.InvariantCulture), WebRequest.MethodGet, new BufferReceiver())
            {
                Timeout = TimeoutFor(fileSize),
                UseChunkedTransfer = false,
            };
            m_webRequest = request;
            asyncOperation = request.Send();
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

    public byte[] GetData() => m_webRequest?.Bytes ?? [];

    /// <summary>Writes the body to <see cref="path"/>; false (logged) when it could not be written.</summary>
    public bool ProcessWrite()
    {
        try
        {
            if (!pathExsit)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                pathExsit = true;
            }
            var data = GetData();
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            try
            {
                downloadSize = data.Length;
                stream.SetLength(0);
                stream.Write(data, 0, data.Length);
                stream.Flush();
            }
            catch (Exception ex)
            {
                EngineLog.Error("写入失败2:" + ex);
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("写入失败:" + ex);
            return false;
        }
    }

    public void Dispose()
    {
        m_webRequest?.Abort();
        m_webRequest = null;
    }
}
