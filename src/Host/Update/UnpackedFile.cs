namespace Pesk.Host.Update;

/// <summary>A file an archive put in place: its path below the output folder ("/"-separated), its size and its CRC-32.</summary>
public readonly record struct UnpackedFile(string Path, long Size, uint Crc32);
