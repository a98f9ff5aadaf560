using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class UpdateManagerTests
{
    private static Dictionary<string, FileEntity> Map(params FileEntity[] entries) => entries.ToDictionary(e => e.fileName);

    private static List<(string, string, int)> Installed(UpdateTestEnv env) =>
        VersionList.Decode(File.ReadAllBytes(Path.Combine(env.DataPath, "hotver.txt"))).Select(e => (e.fileName, e.check, e.module)).ToList();

    private static UpdateManager Prepared(UpdateTestEnv env)
    {
        Directory.CreateDirectory(env.DataPath);
        var m = UpdateManager.Instance;
        m.SetLocalVersion(Map(
            UpdateTestEnv.Entry("base.zip", "old", 0),
            UpdateTestEnv.Entry("x.zip", "local", 2),
            UpdateTestEnv.Entry("m1.zip", "old", 1),
            UpdateTestEnv.Entry("m2.zip", "old", 2)));
        m.SetRemoteVersion(Map(
            UpdateTestEnv.Entry("base.zip", "new", 0),
            UpdateTestEnv.Entry("m1.zip", "new", 1),
            UpdateTestEnv.Entry("m2.zip", "new", 2),
            UpdateTestEnv.Entry("x.zip", "remote", 1),
            UpdateTestEnv.Entry("added.zip", "new", 0)));
        foreach (var e in m.remoteEntities.Values.Where(e => e.module != 0))
            m.InsertUpdateBundle(e.fileName, e);
        m.m_cacheModuleSize[1] = 99;
        return m;
    }

    [Fact]
    public void UpdateVersion_with_mask_0_keeps_every_installed_module_entry()
    {
        using var env = new UpdateTestEnv();
        var m = Prepared(env);
        m.UpdateVersion(0);
        Assert.Equal([("x.zip", "local", 2), ("m1.zip", "old", 1), ("m2.zip", "old", 2), ("base.zip", "new", 0), ("added.zip", "new", 0)], Installed(env));
        Assert.Equal(["m1.zip", "m2.zip", "x.zip"], m.update.Keys);
        Assert.Empty(m.m_cacheModuleSize);
    }

    [Fact]
    public void UpdateVersion_with_a_module_mask_takes_that_module_from_the_remote_list()
    {
        using var env = new UpdateTestEnv();
        var m = Prepared(env);
        m.Complete(1);
        // x.zip moved from module 2 (installed) to module 1 (remote): the remote entry replaces it.
        Assert.Equal([("m2.zip", "old", 2), ("base.zip", "new", 0), ("m1.zip", "new", 1), ("x.zip", "remote", 1), ("added.zip", "new", 0)], Installed(env));
        Assert.Equal(["m2.zip"], m.update.Keys);
        Assert.Contains("update finishend 1", env.Log);
    }

    [Fact]
    public void Module_sizes_are_summed_in_32_bits_and_cached_per_mask()
    {
        using var env = new UpdateTestEnv();
        var m = UpdateManager.Instance;
        m.InsertUpdateBundle("big.zip", UpdateTestEnv.Entry("big.zip", module: 1, size: 3_000_000_000));
        m.InsertUpdateBundle("other.zip", UpdateTestEnv.Entry("other.zip", module: 3, size: 2_000_000_000));
        m.InsertUpdateBundle("two.zip", UpdateTestEnv.Entry("two.zip", module: 2, size: 5));
        var expected = unchecked((int)3_000_000_000L + (int)2_000_000_000L);
        Assert.Equal(expected, m.GetUpdateModuleAssetsSize(1));
        m.InsertUpdateBundle("later.zip", UpdateTestEnv.Entry("later.zip", module: 1, size: 1));
        Assert.Equal(expected, m.GetUpdateModuleAssetsSize(1));
        Assert.Equal(unchecked(expected + 1), m.GetRealUpdateModuleSize(1));
        Assert.Equal(2_000_000_005, m.GetUpdateModuleAssetsSize(2));
    }

    [Fact]
    public void The_real_size_leaves_out_archives_already_downloaded_intact()
    {
        using var env = new UpdateTestEnv();
        var m = UpdateManager.Instance;
        var present = env.Archive("present.zip", "present", "x");
        present.module = 1;
        var stale = env.Archive("stale.zip", "stale", "x");
        stale.module = 1;
        stale.md5 = new string('0', 32);
        m.InsertUpdateBundle(present.fileName, present);
        m.InsertUpdateBundle(stale.fileName, stale);
        m.InsertUpdateBundle("missing.zip", new FileEntity { fileName = "missing.zip", filePath = Path.Combine(env.ZipPath, "missing.zip"), module = 1, size = 1000 });
        Assert.Equal((int)stale.size + 1000, m.GetRealUpdateModuleSize(1));
        Assert.Equal((int)(present.size + stale.size) + 1000, m.GetUpdateModuleAssetsSize(1));
    }

    [Fact]
    public void NeedUpdate_and_GetModuleFileEntity_select_by_shared_bits_in_stored_order()
    {
        using var env = new UpdateTestEnv();
        var m = UpdateManager.Instance;
        m.InsertUpdateBundle("c.zip", UpdateTestEnv.Entry("c.zip", module: 4));
        m.InsertUpdateBundle("a.zip", UpdateTestEnv.Entry("a.zip", module: 1));
        m.InsertUpdateBundle("b.zip", UpdateTestEnv.Entry("b.zip", module: 5));
        m.InsertUpdateBundle("c.zip", UpdateTestEnv.Entry("c.zip", check: "again", module: 4));
        Assert.False(m.NeedUpdate(0));
        Assert.True(m.NeedUpdate(1));
        Assert.False(m.NeedUpdate(8));
        m.percent = 0.5f;
        m.decompressPercent = 0.5f;
        m.description = "1M/2M";
        var list = m.GetModuleFileEntity(4);
        Assert.Equal(["c.zip", "b.zip"], list.Select(e => e.fileName));
        Assert.Equal("again", list[0].check);
        Assert.Equal(0f, m.percent);
        Assert.Equal(0f, m.decompressPercent);
        Assert.Equal("", m.description);
        Assert.Equal(["c.zip", "a.zip", "b.zip"], m.GetModuleFileEntity(UpdateManager.allAssetsModule).Select(e => e.fileName));
    }
}
