using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.Update;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>The package data folder as a base address, with a trailing "/".</summary>
    public static string GetStreamingAssetUrl() => PlatformFacts.Current.StreamingAssetsPath + "/";

    public static bool IsFileExist(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>The whole file as text; fails when it is missing.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>The whole file as text, or none when it does not exist.</summary>
    public static string? ReadAllText(string? path) => IsFileExist(path) ? File.ReadAllText(path!) : null;

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// The bytes of <see cref="DataPath"/>/<paramref name="loadPath"/>, or none when the file is
    /// missing or the path would leave the data folder.
    /// </summary>
    public static byte[]? LoadData(string loadPath)
    {
        if (!TryDataFile(loadPath, "LoadData", out var path))
            return null;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void CreateDir(string dir)
    {
        if (!Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    /// <summary>Deletes the folder when it exists; it must be empty.</summary>
    public static void DeleteDir(string dir)
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: false);
    }

    /// <summary>The file's length in bytes; fails when it is missing.</summary>
    public static long GetFileSize(string path) => new FileInfo(path).Length;

    /// <summary>Backslashes become "/", then each "//" (one pass, non-overlapping) becomes "/".</summary>
    public static string PathNormalize(string path) => path.Replace('\\', '/').Replace("//", "/");

    /// <summary>A file below <see cref="DataPath"/> named by a relative path that stays inside it.</summary>
    private static bool TryDataFile(string? relative, string label, out string path)
    {
        if (SafePath.TryJoin(DataPath, relative ?? "", out path))
            return true;
        EngineLog.Error(label + ": not a path inside the data folder: " + relative);
        return false;
    }
}
