using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Pesk.Host.Update;

/// <summary>Unpacks and packs zip archives; entry names are UTF-8.</summary>
public static class ZipHelper
{
    /// <summary>The largest date a zip entry can carry (DOS time ends in 2107, in two-second steps).</summary>
    public static readonly DateTimeOffset MaxEntryDate = new(new DateTime(2107, 12, 31, 23, 59, 58, DateTimeKind.Unspecified), TimeSpan.Zero);

    private const int BlockSize = 4096;

    /// <summary>Ending of a file being unpacked; left only by a process that was killed.</summary>
    public const string TempSuffix = ".part";

    // Blocks of 4096 bytes reach the file in writes of this size.
    private const int WriteBufferSize = 64 * 1024;

    /// <summary>Names without the UTF-8 flag are read as UTF-8 too.</summary>
    private static readonly Encoding s_entryNames = new UTF8Encoding(false);

    /// <summary>
    /// Unpacks every entry into <paramref name="outputPath"/>, replacing files and making the
    /// folders entries lie in (a hot update may bring a new one); folder entries only make their
    /// folder. Every name and entry type is checked first (a name that leads outside the folder,
    /// a link or device entry, or a name given twice fails the archive before anything is
    /// written); every file is unpacked beside its target with its size and CRC-32 checked, and
    /// only when all of them are complete are they moved into place, so a bad archive leaves the
    /// targets as they were. The moves themselves can fail part way (a target that cannot be
    /// replaced): the files moved by then stay, and the failed target may be gone. A caller that
    /// needs the archive whole or not at all unpacks into a <see cref="ContentStage"/>, which is
    /// switched in only once complete. On a failure the unpacked files not yet moved and the
    /// empty folders made for them are removed.
    /// </summary>
    /// <exception cref="InvalidDataException">A corrupt archive, an entry that fails its size or CRC-32, or a refused entry.</exception>
    /// <exception cref="IOException">A target that cannot be written.</exception>
    public static void Decompression(string zipFilePath, string outputPath) => Decompression(zipFilePath, outputPath, null, false);

    /// <summary>
    /// As <see cref="Decompression(string, string)"/>; each file written is added to
    /// <paramref name="unpacked"/> (its path below the output folder, size and CRC-32), and with
    /// <paramref name="flushToDisk"/> each file reaches the disk before it is moved into place.
    /// </summary>
    public static void Decompression(string zipFilePath, string outputPath, List<UnpackedFile>? unpacked, bool flushToDisk)
    {
        using var stream = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, false, s_entryNames);
        var entries = archive.Entries;
        var targets = new string[entries.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var name = entry.FullName;
            if (!SafePath.TryJoin(outputPath, name, out targets[i]))
                throw new InvalidDataException("zip entry leads outside the output folder: " + name);
            if (RefusedKind(entry) is { } kind)
                throw new InvalidDataException($"zip entry {name} is a {kind}, which is not unpacked");
            if (!IsFolder(name) && !seen.Add(Path.GetFullPath(targets[i])))
                throw new InvalidDataException("zip entry listed twice: " + name);
        }

        var made = new List<string>();
        var temps = new List<(string Temp, string Target, UnpackedFile File)>();
        var buffer = new byte[BlockSize];
        try
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var target = targets[i];
                if (string.IsNullOrEmpty(target))
                    continue;
                var entry = entries[i];
                if (IsFolder(entry.FullName))
                {
                    MakeFolder(target, made);
                    continue;
                }
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder))
                    MakeFolder(folder, made);
                // A name of its own: archives of one update are unpacked side by side.
                var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
                temps.Add((temp, target, default));
                var crc = Unpack(entry, temp, buffer, flushToDisk);
                var relative = Path.GetRelativePath(outputPath, target).Replace('\\', '/');
                temps[^1] = (temp, target, new UnpackedFile(relative, entry.Length, crc));
            }
            foreach (var (temp, target, _) in temps)
            {
                // Moving onto an existing file makes the file system write the new one out at once; removing it first does not.
                if (File.Exists(target))
                    File.Delete(target);
                File.Move(temp, target);
            }
        }
        catch
        {
            foreach (var (temp, _, _) in temps)
                TryDelete(temp);
            for (var i = made.Count - 1; i >= 0; i--)
                ContentSwitch.TryDeleteEmptyFolder(made[i]);
            throw;
        }
        if (unpacked is not null)
        {
            foreach (var (_, _, file) in temps)
                unpacked.Add(file);
        }
    }

    /// <summary>Writes one entry to <paramref name="path"/>, checking its length and CRC-32 against the archive's record; returns the CRC-32.</summary>
    private static uint Unpack(ZipArchiveEntry entry, string path, byte[] buffer, bool flushToDisk)
    {
        var expected = entry.Length;
        var crc = new Crc32();
        long written = 0;
        using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, WriteBufferSize))
        using (var input = entry.Open())
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (written > expected)
                    throw new InvalidDataException($"zip entry {entry.FullName} unpacks to more than its recorded {expected} bytes");
                crc.Append(buffer.AsSpan(0, read));
                output.Write(buffer, 0, read);
            }
            if (written != expected)
                throw new InvalidDataException($"zip entry {entry.FullName} unpacks to {written} bytes, the archive records {expected}");
            var value = crc.GetCurrentHashAsUInt32();
            if (value != entry.Crc32)
                throw new InvalidDataException($"zip entry {entry.FullName} fails its CRC-32 check ({value:x8}, the archive records {entry.Crc32:x8})");
            if (flushToDisk)
                output.Flush(true);
            return value;
        }
    }

    /// <summary>What a Unix-made entry is when it is neither a file nor a folder (a link, a device, a pipe).</summary>
    private static string? RefusedKind(ZipArchiveEntry entry)
    {
        var type = (entry.ExternalAttributes >> 16) & 0xF000;
        return type switch
        {
            0 or 0x8000 or 0x4000 => null,
            0xA000 => "symbolic link",
            _ => "special file",
        };
    }

    private static bool IsFolder(string name) => name.EndsWith('/') || name.EndsWith('\\');

    /// <summary>Makes a folder and the missing ones above it, noting each one made.</summary>
    private static void MakeFolder(string folder, List<string> made)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Directory.Exists(full))
            return;
        var parent = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(parent))
            MakeFolder(parent, made);
        Directory.CreateDirectory(full);
        made.Add(full);
    }

    /// <summary>Packs one file into a new archive whose entry is the archive's name without ".zip".</summary>
    public static void Compression(string filePath, string zipFilePath) =>
        Compression(filePath, zipFilePath, out _, out _, BlockSize);

    /// <summary>The same, reporting the file's length in <paramref name="total"/> and the bytes packed in <paramref name="current"/>.</summary>
    public static void Compression(string filePath, string zipFilePath, out long total, out long current, int bufferSize)
    {
        var name = Path.GetFileName(zipFilePath);
        if (name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) && name.Length > 4)
            name = name[..^4];
        Compression(filePath, zipFilePath, name, out total, out current, bufferSize);
    }

    /// <summary>
    /// Packs one file into a new archive with one entry named <paramref name="entryName"/>, at the
    /// highest compression level and dated <see cref="MaxEntryDate"/>: the same file gives the same archive bytes.
    /// </summary>
    public static void Compression(string filePath, string zipFilePath, string entryName, out long total, out long current, int bufferSize = BlockSize)
    {
        current = 0;
        using var input = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        total = input.Length;
        using var zipStream = new FileStream(zipFilePath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        using var archive = new ZipArchive(zipStream, ZipArchiveMode.Create, false, s_entryNames);
        var entry = archive.CreateEntry(entryName.Replace('\\', '/'), CompressionLevel.SmallestSize);
        entry.LastWriteTime = MaxEntryDate;
        using var output = entry.Open();
        var buffer = new byte[bufferSize > 0 ? bufferSize : BlockSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
            current += read;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
