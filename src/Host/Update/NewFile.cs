using Microsoft.Win32.SafeHandles;

namespace Pesk.Host.Update;

/// <summary>Creates (or empties) a file to write, making its folder only when it is missing.</summary>
internal static class NewFile
{
    public static SafeFileHandle Open(string path, FileAccess access = FileAccess.Write)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Create, access, FileShare.None);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or FileNotFoundException)
        {
            // A file being created is "not found" only for a missing folder (the second, when
            // another thread made the folder between the failed open and its report).
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return File.OpenHandle(path, FileMode.Create, access, FileShare.None);
        }
    }
}
