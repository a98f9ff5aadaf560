namespace Pesk.Host.Update;

/// <summary>Bytes received so far by a <see cref="Downloader"/>, raised every polled frame.</summary>
public delegate void OnProgressEvent(int size);
