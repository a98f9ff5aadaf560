using System.IO.Compression;
using System.Text;

namespace Pesk.Host.Update;

/// <summary>Unpacks and packs zip archives; entry names are UTF-8.</summary>
public static class ZipHelper
{
    /// <summary>The largest date a zip entry can carry (DOS time ends in 2107, in two-second steps).</summary>
    public static readonly DateTimeOffset MaxEntryDate = new(new DateTime(2107, 12, 31, 23, 59, 58, DateTimeKind.Unspecified), TimeSpan.Zero);

    private const int BlockSize = 4096;

    // Blocks of 4096 bytes reach the file in writes of this size.
    private const int WriteBufferSize = 64 * 1024;

    /// <summary>Names without the UTF-8 flag are read as UTF-8 too.</summary>
    private static readonly Encoding s_entryNames = new UTF8Encoding(false);

    /// <summary>
    /// Unpacks every entry into <paramref name="outputPath"/>, replacing files and making the
    /// folders entries lie in (a hot update may bring a new one); folder entries only make their
    /// folder. Every name is checked first: one that leads outside the folder fails the whole
    /// archive before anything is written. Each file is written beside its target and moved into place.
    /// </summary>
    /// <exception cref="InvalidDataException">A corrupt archive or an entry name outside the folder.</exception>
    /// <exception cref="IOException">A target that cannot be written.</exception>
    public static void Decompression(string zipFilePath, string outputPath)
    {
        using var stream = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read, false, s_entryNames);
        var entries = archive.Entries;
        var targets = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var name = entries[i].FullName;
            if (!SafePath.TryJoin(outputPath, name, out targets[i]))
                throw new InvalidDataException("zip entry leads outside the output folder: " + name);
        }
        var buffer = new byte[BlockSize];
        for (var i = 0; i < entries.Count; i++)
        {
            var target = targets[i];
            if (string.IsNullOrEmpty(target))
                continue;
            var name = entries[i].FullName;
            if (name.EndsWith('/') || name.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var temp = target + ".part";
            try
            {
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, WriteBufferSize))
                using (var input = entries[i].Open())
                {
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                        output.Write(buffer, 0, read);
                }
                // Moving onto an existing file makes the file system write the new one out at once; removing it first does not.
                if (File.Exists(target))
                    File.Delete(target);
                File.Move(temp, target);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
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
