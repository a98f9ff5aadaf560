using System.IO.Compression;
using System.Security.Cryptography;
using Pesk.Content.Publish;
using Pesk.Host.Update;
using Pesk.Testing;

namespace Pesk.ContentBuild.Tests;

public sealed class PublisherTests : IDisposable
{
    private readonly TempFolder _folder = new("pesk-publish-");

    public PublisherTests()
    {
        Package = _folder.Combine("package");
        Write("lua/main.lua", "print('main')");
        Write("lua/util.lua", string.Concat(Enumerable.Repeat("local x = 1\n", 500)));
        WriteBytes("arts/base/bg.png", 20_000, 1);
        WriteBytes("arts/room2/fish.bundle", 50_000, 2);
        Write("arts/room2/sub/deep.txt", "deep");
        Write("config.txt", "{}");
        Write("lua/main.lua.meta", "meta");
        Write("hotver.txt", "the package's own list");
        Write("hotver_num.txt", "0");
        Write("modules.json", "{ \"arts/room2\": 2 }");
    }

    private string Package { get; }

    private static readonly string[] s_content =
        ["arts/base/bg.png", "arts/room2/fish.bundle", "arts/room2/sub/deep.txt", "config.txt", "lua/main.lua", "lua/util.lua"];

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteBytes(string relative, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string Out(string name) => _folder.Combine(name);

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void A_release_lists_every_content_file_with_archives_ranges_and_modules()
    {
        var output = Out("release");
        var release = Publisher.Publish(new PublishOptions(Package, output));

        var list = VersionList.Decode(File.ReadAllBytes(Path.Combine(output, "hotver.txt")));
        Assert.Equal(s_content.Select(c => c + ".zip"), list.Select(e => e.fileName));
        Assert.Equal(Md5(File.ReadAllBytes(Path.Combine(output, "hotver.txt"))), File.ReadAllText(Path.Combine(output, "hotver_num.txt")));
        Assert.Equal(release.VersionNumber, File.ReadAllText(Path.Combine(output, "hotver_num.txt")));
        var integration = File.ReadAllBytes(Path.Combine(output, "res_bundle_data.dat"));
        long next = 0;
        foreach (var e in list)
        {
            var relative = e.fileName[..^4];
            var archive = File.ReadAllBytes(Path.Combine(output, e.fileName));
            Assert.Equal(Md5(archive), e.md5);
            Assert.Equal(archive.Length, e.size);
            Assert.Equal(Md5(File.ReadAllBytes(Path.Combine(Package, relative))), e.check);
            Assert.Equal(relative.StartsWith("arts/room2/") ? 2 : 0, e.module);
            Assert.Equal(next, e.startPos);
            Assert.Equal(archive, integration[(int)e.startPos..((int)e.endPos + 1)]);
            next = e.endPos + 1L;
            using var zip = new ZipArchive(new MemoryStream(archive));
            var entry = Assert.Single(zip.Entries);
            Assert.Equal(relative, entry.FullName);
            using var content = new MemoryStream();
            entry.Open().CopyTo(content);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Package, relative)), content.ToArray());
        }
        Assert.Equal(next, integration.Length);
    }

    [Fact]
    public void Publishing_unchanged_content_again_gives_the_same_bytes()
    {
        var first = Publisher.Publish(new PublishOptions(Package, Out("a")));
        var snapshot = Snapshot(Out("a"));
        var again = Publisher.Publish(new PublishOptions(Package, Out("a")));
        Publisher.Publish(new PublishOptions(Package, Out("b")));

        Assert.Equal(s_content.Length, first.PackedCount);
        Assert.Equal(0, again.PackedCount);
        Assert.Equal(first.VersionNumber, again.VersionNumber);
        Assert.Equal(snapshot, Snapshot(Out("a")));
        Assert.Equal(snapshot, Snapshot(Out("b")));
    }

    [Fact]
    public void A_changed_file_changes_its_entry_and_the_number_only()
    {
        var first = Publisher.Publish(new PublishOptions(Package, Out("r")));
        var before = Snapshot(Out("r"));
        Write("lua/main.lua", "print('changed')");
        var second = Publisher.Publish(new PublishOptions(Package, Out("r")));
        var after = Snapshot(Out("r"));

        Assert.Equal(1, second.PackedCount);
        Assert.NotEqual(first.VersionNumber, second.VersionNumber);
        foreach (var name in s_content.Select(c => c + ".zip"))
            Assert.Equal(name == "lua/main.lua.zip", !before[name].SequenceEqual(after[name]));
        var changed = first.Entries.Zip(second.Entries).Where(p => p.First.md5 != p.Second.md5 || p.First.check != p.Second.check).Select(p => p.First.fileName);
        Assert.Equal(["lua/main.lua.zip"], changed);
    }

    [Theory]
    [InlineData("{ \"arts/room2\": 0 }", "mask 0")]
    [InlineData("{ \"../elsewhere\": 1 }", "not a folder or file of the package")]
    [InlineData("{ \"arts/room3\": 2 }", "module rule \"arts/room3\" matches no file")]
    [InlineData("{ \"arts_fish\": 2 }", "module rule \"arts_fish\" matches no file")]
    [InlineData("[1, 2]", "cannot read the module rules")]
    public void Bad_module_rules_are_refused(string rules, string reason)
    {
        Write("modules.json", rules);
        var ex = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions(Package, Out("r"))));
        Assert.Contains(reason, ex.Message);
        Assert.False(File.Exists(Path.Combine(Out("r"), "hotver.txt")));
    }

    [Fact]
    public void The_verb_checks_its_options()
    {
        Assert.Equal(2, PublishCommand.Run(["--package", Package]));
        Assert.Equal(2, PublishCommand.Run(["--out"]));
        Assert.Equal(1, PublishCommand.Run(["--package", Package, "--out", Path.Combine(Package, "inside")]));
        Assert.Equal(1, PublishCommand.Run(["--package", Out("none"), "--out", Out("r")]));
        Assert.Equal(0, PublishCommand.Run(["--package", Package, "--out", Out("r"), "--modules", Path.Combine(Package, "modules.json")]));
        Assert.True(File.Exists(Path.Combine(Out("r"), "res_bundle_data.dat")));
    }

    public void Dispose()
    {
        _folder.Dispose();
    }
}
