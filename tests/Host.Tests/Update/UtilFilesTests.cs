using Pesk.Engine.Platform;
using Pesk.Host.Scripting;

namespace Pesk.Host.Tests.Update;

public sealed class UtilFilesTests
{
    [Theory]
    [InlineData(false, RuntimePlatform.WindowsPlayer, "app/StreamingAssets", "app/StreamingAssets/Zips")]
    [InlineData(true, RuntimePlatform.WindowsPlayer, "app/_Data/Tarvel", "app/_Data/Zips")]
    [InlineData(true, RuntimePlatform.Android, "persist/StreamingAssets", "persist/Zips")]
    [InlineData(true, RuntimePlatform.LinuxPlayer, "persist/StreamingAssets", "persist/Zips")]
    [InlineData(false, RuntimePlatform.Android, "app/StreamingAssets", "app/StreamingAssets/Zips")]
    public void Data_folders_follow_the_update_mode_and_platform(bool updateMode, RuntimePlatform platform, string data, string zips)
    {
        using var env = new UpdateTestEnv(platform, updateMode);
        PlatformFacts.Current = new PlatformFacts { Platform = platform, StreamingAssetsPath = "/r/app/StreamingAssets", PersistentDataPath = "/r/persist" };
        Assert.Equal("/r/" + data, Util.DataPath);
        Assert.Equal("/r/" + zips, Util.DataZipPath);
    }

    [Fact]
    public void md5file_hashes_the_bytes_and_names_its_failures()
    {
        using var env = new UpdateTestEnv();
        var path = Path.Combine(env.Root, "abc.txt");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        var big = Path.Combine(env.Root, "big.bin");
        var bytes = new byte[300_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(big, bytes);
        Assert.Equal(UpdateTestEnv.Md5(bytes), Util.md5file(big));
        var ex = Assert.Throws<IOException>(() => Util.md5file(Path.Combine(env.Root, "none")));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
    }

    [Fact]
    public void IsFileLocked_sees_a_handle_that_shares_nothing()
    {
        using var env = new UpdateTestEnv();
        var path = Path.Combine(env.Root, "f.txt");
        File.WriteAllText(path, "x");
        Assert.False(Util.IsFileLocked(path));
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.True(Util.IsFileLocked(path));
        Assert.False(Util.IsFileLocked(path));
    }
}
