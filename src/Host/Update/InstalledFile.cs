namespace Pesk.Host.Update;

/// <summary>
/// One file an update put into the data folder: its path there ("/"-separated), size and CRC-32,
/// and the listed archive and module it came from.
/// </summary>
public sealed record InstalledFile(string Path, long Size, uint Crc32, string Archive, int Module);
