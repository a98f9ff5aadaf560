using System.IO.Compression;
using Pesk.Engine.Logging;

namespace Pesk.Host.Update;

/// <summary>
/// Room for an update on the data folder's volume: what the download needs, what unpacking
/// needs (the new files are staged beside the old ones until the switch), and a margin.
/// </summary>
public static class DiskSpace
{
    /// <summary>Room kept free on top of what an update needs: 32 MiB and a twentieth of the need.</summary>
    public const long MarginBytes = 32L << 20;

    /// <summary>Free bytes on the volume of a folder; replaceable where a test needs a full disk.</summary>
    internal static Func<string, long> FreeBytesOf = ProbeFreeBytes;

    /// <summary>Bytes the update needs on the volume, margin included.</summary>
    public static long Needed(long download, long unpacked)
    {
        var need = Math.Max(0, download) + Math.Max(0, unpacked);
        return need + MarginBytes + need / 20;
    }

    /// <summary>Free bytes on the volume that holds <paramref name="folder"/>; long.MaxValue when it cannot be told.</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            return FreeBytesOf(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning("free space of " + folder + " cannot be told: " + ex.Message);
            return long.MaxValue;
        }
    }

    /// <summary>
    /// The unpacked size of the archives to install: exact for archives already in the zip
    /// folder (their entries' sizes), and the archive size itself for the others.
    /// </summary>
    public static long UnpackedEstimate(IEnumerable<FileEntity> archives)
    {
        long total = 0;
        foreach (var e in archives)
        {
            var exact = UnpackedSize(e.filePath);
            total += exact >= 0 ? exact : Math.Max(0, e.size);
        }
        return total;
    }

    /// <summary>The sum of the entries' sizes of an archive on disk; -1 when there is none or it cannot be read.</summary>
    public static long UnpackedSize(string archive)
    {
        if (string.IsNullOrEmpty(archive) || !File.Exists(archive))
            return -1;
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            long sum = 0;
            foreach (var entry in zip.Entries)
                sum += entry.Length;
            return sum;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static long ProbeFreeBytes(string folder)
    {
        var existing = Path.GetFullPath(folder);
        while (!Directory.Exists(existing))
            existing = Path.GetDirectoryName(existing) ?? throw new IOException("no existing folder above " + folder);
        return new DriveInfo(existing).AvailableFreeSpace;
    }
}
