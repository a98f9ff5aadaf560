namespace Pesk.Host.App;

/// <summary>Which download engine fetches update files.</summary>
public enum DownloadType
{
    NewDownload = 1,
    EngineDownload = 2,
    ClientDownload = 3,
}
