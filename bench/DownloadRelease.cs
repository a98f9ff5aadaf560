using System.Security.Cryptography;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// A hot-update release on disk for the download benchmark, under <c>www/hot</c>: for each set
/// of archives the files themselves (<c>files/NAME</c>, fetched one by one) and the integration
/// file (<c>res_bundle_data.dat</c>, the same bytes back to back, fetched by ranges).
/// </summary>
public sealed class DownloadRelease
{
    public const string Folder = "hot";

    private DownloadRelease(string name, List<FileEntity> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }

    /// <summary>Name, size, MD5 and range of each archive.</summary>
    public List<FileEntity> Entries { get; }

    public long Size => Entries.Sum(e => e.size);

    /// <summary>The base address of the integration file.</summary>
    public string HotUrl(string server) => $"{server}/{Folder}/{Name}";

    public string FileUrl(string server, FileEntity e) => $"{server}/{Folder}/{Name}/files/{e.fileName}";

    /// <summary>The list for the engines that fetch file by file, into <paramref name="folder"/>.</summary>
    public List<FileEntity> PerFile(string server, string folder) =>
        Entries.Select(e => new FileEntity
        {
            fileName = e.fileName,
            filePath = Path.Combine(folder, e.fileName),
            fileUrl = FileUrl(server, e),
            md5 = e.md5,
            size = e.size,
        }).ToList();

    /// <summary>The list for the parallel downloader.</summary>
    public List<FileEntity> Ranged() =>
        Entries.Select(e => new FileEntity { fileName = e.fileName, size = e.size, md5 = e.md5, startPos = e.startPos, endPos = e.endPos }).ToList();

    /// <summary>Writes archives of <paramref name="sizes"/> bytes of random content under <paramref name="www"/>.</summary>
    public static DownloadRelease Write(string www, string name, IReadOnlyList<long> sizes, int seed, Func<int, string> fileName)
    {
        var dir = Path.Combine(www, Folder, name);
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        var entries = new List<FileEntity>();
        using var integration = new FileStream(Path.Combine(dir, HotResDownloader.IntegrationFileName), FileMode.Create, FileAccess.Write);
        long pos = 0;
        var buffer = new byte[1 << 20];
        for (var i = 0; i < sizes.Count; i++)
        {
            var e = new FileEntity { fileName = fileName(i), size = sizes[i], startPos = (uint)pos, endPos = (uint)(pos + sizes[i] - 1) };
            var path = Path.Combine(dir, "files", e.fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                for (var left = sizes[i]; left > 0;)
                {
                    var n = (int)Math.Min(left, buffer.Length);
                    random.NextBytes(buffer.AsSpan(0, n));
                    file.Write(buffer, 0, n);
                    integration.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            e.md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
            entries.Add(e);
            pos += sizes[i];
        }
        return new DownloadRelease(name, entries);
    }
}
