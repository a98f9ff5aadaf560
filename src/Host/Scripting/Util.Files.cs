using System.Buffers;
using System.Security.Cryptography;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Where hot-updated scripts, bundles and version files live.</summary>
    public static string DataPath
    {
        get
        {
            var facts = PlatformFacts.Current;
            if (!AppConst.UpdateMode)
                return facts.StreamingAssetsPath;
            if (facts.Platform == RuntimePlatform.WindowsPlayer)
                return facts.StreamingAssetsPath.Replace(AppConst.AssetDir, "_Data/Tarvel");
            return facts.PersistentDataPath + "/" + AppConst.AssetDir;
        }
    }

    /// <summary>Where downloaded archives wait to be unpacked.</summary>
    public static string DataZipPath
    {
        get
        {
            var facts = PlatformFacts.Current;
            if (!AppConst.UpdateMode)
                return facts.StreamingAssetsPath + "/" + AppConst.ZipDirName;
            if (facts.Platform == RuntimePlatform.WindowsPlayer)
                return facts.StreamingAssetsPath.Replace(AppConst.AssetDir, "_Data/" + AppConst.ZipDirName);
            return facts.PersistentDataPath + "/" + AppConst.ZipDirName;
        }
    }

    /// <summary>The MD5 of a file's bytes as 32 lower-case hex digits.</summary>
    /// <exception cref="IOException">"md5file() fail, error:" and the cause.</exception>
    public static string md5file(string file)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(128 * 1024);
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                hash.AppendData(buffer, 0, read);
            Span<byte> digest = stackalloc byte[16];
            hash.GetHashAndReset(digest);
            return Convert.ToHexStringLower(digest);
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Whether another handle holds the file: opening it for reading without sharing fails with an I/O error.</summary>
    public static bool IsFileLocked(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Copies every file below <paramref name="from"/> except ".meta" files to the same place below <paramref name="to"/>, overwriting.</summary>
    public static bool CopyDirectory(string from, string to)
    {
        var files = Directory.GetFiles(from, "*", SearchOption.AllDirectories);
        var k = from.Length;
        if (from.EndsWith('/') || from.EndsWith('\\'))
            k--;
        foreach (var file in files)
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal))
                continue;
            var destination = to + file[k..];
            var folder = Path.GetDirectoryName(destination);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            File.Copy(file, destination, true);
            LOG.Log("开始复制: from={0},to={1}", file, destination);
        }
        return true;
    }
}
