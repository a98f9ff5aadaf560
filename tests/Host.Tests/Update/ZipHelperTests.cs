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
}
