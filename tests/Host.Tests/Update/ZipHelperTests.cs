using System.IO.Compression;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class ZipHelperTests
{
    [Fact]
    public void Compression_packs_one_entry_deterministically_and_round_trips()
    {
        using var env = new UpdateTestEnv();
        var source = Path.Combine(env.Root, "data.txt");
        File.WriteAllText(source, string.Concat(Enumerable.Repeat("fish swim in the tank ", 2000)));
        var a = Path.Combine(env.Root, "a", "data.txt.zip");
        var b = Path.Combine(env.Root, "b", "data.txt.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(a)!);
        Directory.CreateDirectory(Path.GetDirectoryName(b)!);
        ZipHelper.Compression(source, a);
        ZipHelper.Compression(source, b, out var total, out var current, 100);
        Assert.Equal(new FileInfo(source).Length, total);
        Assert.Equal(total, current);
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        Assert.True(new FileInfo(a).Length < total / 10);
        using (var archive = ZipFile.OpenRead(a))
        {
            var entry = Assert.Single(archive.Entries);
            Assert.Equal("data.txt", entry.FullName);
            Assert.Equal(new DateTime(2107, 12, 31, 23, 59, 58), entry.LastWriteTime.DateTime);
        }
        var output = Path.Combine(env.Root, "out");
        Directory.CreateDirectory(output);
        ZipHelper.Decompression(a, output);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(output, "data.txt")));
    }

    [Fact]
    public void Entry_names_are_utf8()
    {
        using var env = new UpdateTestEnv();
        var zip = Path.Combine(env.Root, "cn.zip");
        UpdateTestEnv.MakeZip(zip, ("鱼.txt", "鱼"));
        ZipHelper.Decompression(zip, env.Root);
        Assert.Equal("鱼", File.ReadAllText(Path.Combine(env.Root, "鱼.txt")));
    }

    /// <summary>An archive of a good entry in new folders and a second entry whose stored bytes are damaged as <paramref name="how"/> says.</summary>
    private static void DamagedZip(string path, string how)
    {
        var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = archive.CreateEntry("deep/new/good.txt").Open())
                s.Write("good"u8);
            var second = archive.CreateEntry(how == "listed twice" ? "deep/new/good.txt" : "bad.txt", CompressionLevel.NoCompression);
            using (var s = second.Open())
                s.Write(System.Text.Encoding.ASCII.GetBytes(new string('x', 2000)));
        }
        var bytes = ms.ToArray();
        // The stored (uncompressed) bytes of the second entry sit in the middle of the file.
        var at = bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(new string('x', 100)));
        if (how == "one byte changed")
            bytes[at + 500] = (byte)'y';
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("one byte changed", "fails its CRC-32 check")]
    [InlineData("listed twice", "listed twice")]
    public void A_damaged_archive_fails_whole_and_leaves_neither_files_nor_the_folders_made_for_them(string how, string reason)
    {
        using var env = new UpdateTestEnv();
        var zip = Path.Combine(env.Root, "damaged.zip");
        DamagedZip(zip, how);
        var output = Path.Combine(env.Root, "out");
        Directory.CreateDirectory(output);

        var ex = Assert.Throws<InvalidDataException>(() => ZipHelper.Decompression(zip, output));

        Assert.Contains(reason, ex.Message);
        Assert.Empty(Directory.GetFileSystemEntries(output));
    }

    [Fact]
    public void Unpacking_reports_each_file_with_its_size_and_crc()
    {
        using var env = new UpdateTestEnv();
        var zip = Path.Combine(env.Root, "two.zip");
        UpdateTestEnv.MakeZip(zip, ("a.txt", "alpha"), ("sub/", ""), ("sub/b.txt", "beta"));
        var output = Path.Combine(env.Root, "out");
        Directory.CreateDirectory(output);
        var files = new List<UnpackedFile>();

        ZipHelper.Decompression(zip, output, files, flushToDisk: true);

        Assert.Equal(["a.txt", "sub/b.txt"], files.Select(f => f.Path));
        Assert.Equal([5L, 4L], files.Select(f => f.Size));
        Assert.Equal(InstallRepair.Crc32Of(Path.Combine(output, "sub", "b.txt")), files[1].Crc32);
    }
}
