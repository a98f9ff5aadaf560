namespace Pesk.Host.Update;

/// <summary>One range ran out of attempts; <paramref name="reason"/> holds one numbered line per failure.</summary>
public delegate void OnFileErrorEvent(string url, string fileName, string reason, DownloadData data);
