using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class ParseVersionTests
{
    [Fact]
    public void Entities_get_their_paths_and_address()
    {
        using var env = new UpdateTestEnv();
        var bytes = VersionList.Encode([UpdateTestEnv.Entry("lua/a.zip", md5: "m1", size: 7)]);
        var map = UpdateManager.ParseVersion(bytes, "http://h/res");
        var e = Assert.Single(map.Values);
        Assert.Equal("lua/a.zip", e.fileName);
        Assert.Equal(Path.Combine(env.ZipPath, "lua/a.zip"), e.filePath);
        Assert.Equal(env.DataPath, e.savePath);
        Assert.Equal("http://h/res/lua/a.zip", e.fileUrl);
        Assert.Equal("m1", e.md5);
        Assert.Equal(7, e.size);
    }

    [Theory]
    [InlineData("TEST", true)]
    [InlineData("PROD", false)]
    public void A_repeated_name_keeps_the_later_entry_at_the_first_place(string environment, bool logged)
    {
        using var env = new UpdateTestEnv();
        AppConst.Environment = environment;
        var bytes = VersionList.Encode(
        [
            UpdateTestEnv.Entry("a.zip", check: "first"),
            UpdateTestEnv.Entry("b.zip"),
            UpdateTestEnv.Entry("a.zip", check: "second"),
        ]);
        var map = UpdateManager.ParseVersion(bytes, "u");
        Assert.Equal(["a.zip", "b.zip"], map.Keys);
        Assert.Equal("second", map["a.zip"].check);
        Assert.Equal(logged, env.Log.Contains("ParseVersion fileName AlreadyExist = a.zip"));
    }

    [Theory]
    [InlineData("../evil.zip")]
    [InlineData("lua/../../evil.zip")]
    [InlineData("..\\evil.zip")]
    [InlineData("/etc/evil.zip")]
    [InlineData("\\evil.zip")]
    [InlineData("C:/evil.zip")]
    [InlineData("c:evil.zip")]
    [InlineData("")]
    public void A_name_leading_outside_the_zip_folder_gets_no_file_path(string name)
    {
        using var env = new UpdateTestEnv();
        var map = UpdateManager.ParseVersion(VersionList.Encode([UpdateTestEnv.Entry(name), UpdateTestEnv.Entry("ok.zip")]), "u");
        Assert.Equal("", map[name].filePath);
        Assert.Equal(Path.Combine(env.ZipPath, "ok.zip"), map["ok.zip"].filePath);
    }

    [Fact]
    public void A_malformed_list_gives_an_empty_map_and_an_error()
    {
        using var env = new UpdateTestEnv();
        var bytes = VersionList.Encode([UpdateTestEnv.Entry("a.zip")]);
        Assert.Empty(UpdateManager.ParseVersion(bytes[..^2], "u"));
        Assert.Contains(env.Log, l => l.StartsWith("ParseVersion failed: version list entry 1 of 1"));
        Assert.False(UpdateManager.TryParseVersion(bytes[..^2], "u", out _, out var error));
        Assert.Contains("endPos runs past the end", error);
    }
}
