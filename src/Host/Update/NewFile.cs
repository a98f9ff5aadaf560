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
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return File.OpenHandle(path, FileMode.Create, access, FileShare.None);
        }
    }
}
