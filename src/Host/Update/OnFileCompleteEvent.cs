namespace Pesk.Host.Update;

/// <summary>One range finished: <paramref name="buff"/> holds its files back to back.</summary>
public delegate void OnFileCompleteEvent(string fileName, byte[] buff, DownloadData data);
