namespace Pesk.Host.Update;

/// <summary>State of one range of a <see cref="Downloader"/>.</summary>
public enum DownloadStatus
{
    /// <summary>Waiting or in flight.</summary>
    NONE = 0,

    /// <summary>Declared for callers; the downloader never assigns it.</summary>
    DOWNLOADING = 1,

    SUCCESS = 2,
    FAILED = 3,
}
