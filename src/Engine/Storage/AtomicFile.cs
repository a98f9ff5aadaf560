namespace Pesk.Engine.Storage;

/// <summary>Writes a file whole or not at all: the bytes go to a file beside it, which then replaces it.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> + <paramref name="tempSuffix"/> and
    /// moves that over <paramref name="path"/>. On failure the temporary file is removed, the old
    /// file stays as it was, and the exception reaches the caller. The folder must exist.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = false, string tempSuffix = ".tmp")
    {
        var temp = path + tempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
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
