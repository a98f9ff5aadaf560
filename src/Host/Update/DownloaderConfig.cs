using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>One download job of a <see cref="Downloader"/>: where, which files, their ranges and checks, and the events.</summary>
public sealed class DownloaderConfig
{
    /// <summary>Base address; every request reads <see cref="HttpHost"/> + <see cref="integrationFileName"/>.</summary>
    public string HttpHost;

    /// <summary>Retry unit of each range.</summary>
    public int RetryCount;

    public string[] FileNames;

    /// <summary>Inclusive first byte of each file inside the integration file.</summary>
    public uint[]? startPositions;

    /// <summary>Inclusive last byte of each file inside the integration file.</summary>
    public uint[]? endPositions;

    public string integrationFileName = "";

    /// <summary>Merge neighbouring files into one range.</summary>
    public bool isMergeFile = true;

    /// <summary>
    /// Makes the writer each range streams its bytes to (none for a range: that range keeps its
    /// body whole). Without it every body is kept in memory and handed to <see cref="OnFileComplete"/>;
    /// with it the event gets an empty body: the files are in place already.
    /// </summary>
    public Func<DownloadData, IRangeWriter?>? RangeWriter;

    public DownloaderConfig(string httpHost, int retryCount, string[] fileNames)
    {
        LOG.Assert(!string.IsNullOrEmpty(httpHost) && fileNames is { Length: > 0 }, "httpurl and fileNames can not be empty or null!");
        HttpHost = httpHost ?? "";
        RetryCount = retryCount;
        FileNames = fileNames ?? [];
    }

    /// <summary>Expected MD5 of each file (hexadecimal, any case), parallel to <see cref="FileNames"/>.</summary>
    public string[]? Md5s { get; set; }

    public event OnProgressEvent? OnProgress;

    /// <summary>A range arrived; the range drops its body when the handlers return, so one that writes later keeps the array it is given.</summary>
    public event OnFileCompleteEvent? OnFileComplete;

    public event OnFileErrorEvent? OnFileError;

    public event OnCompleteEvent? OnComplete;

    public void SetMD5(string[]? md5s) => Md5s = md5s;

    public void OnProgressProc(int size)
    {
        try
        {
            OnProgress?.Invoke(size);
        }
        catch (Exception ex)
        {
            LOG.Log("{0}", ex);
        }
    }

    public void OnFileCompleteProc(string fileName, byte[] buff, DownloadData data)
    {
        try
        {
            OnFileComplete?.Invoke(fileName, buff, data);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }

    public void OnFileErrorProc(string url, string fileName, string reason, DownloadData data)
    {
        try
        {
            OnFileError?.Invoke(url, fileName, reason, data);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }

    public void OnCompleteProc(bool isSucces)
    {
        try
        {
            OnComplete?.Invoke(isSucces);
        }
        catch (Exception ex)
        {
            LOG.Error("{0}", ex);
        }
    }
}
