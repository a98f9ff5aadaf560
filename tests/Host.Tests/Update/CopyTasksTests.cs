using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class CopyTasksTests
{
    private static string MakeSource(UpdateTestEnv env)
    {
        var from = Path.Combine(env.Root, "from");
        Directory.CreateDirectory(Path.Combine(from, "a", "b"));
        File.WriteAllText(Path.Combine(from, "top.txt"), "top");
        File.WriteAllText(Path.Combine(from, "top.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(from, "a", "b", "deep.bin"), "deep");
        return from;
    }

    private static List<string> Listing(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void CopyDirectory_copies_every_file_but_meta_files_and_overwrites(string trailing)
    {
        using var env = new UpdateTestEnv();
        var from = MakeSource(env);
        var to = Path.Combine(env.Root, "to");
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, "top.txt"), "stale");
        Assert.True(Util.CopyDirectory(from + trailing, to));
        Assert.Equal(["a/b/deep.bin", "top.txt"], Listing(to));
        Assert.Equal("top", File.ReadAllText(Path.Combine(to, "top.txt")));
        Assert.Contains(env.Log, l => l.StartsWith("开始复制: from=") && l.EndsWith("deep.bin"));
    }

    [Fact]
    public void CopyTask_reports_a_missing_source_as_its_error()
    {
        using var env = new UpdateTestEnv();
        var task = new CopyTask(Path.Combine(env.Root, "nothing"), Path.Combine(env.Root, "to"));
        env.Run(task);
        Assert.True(task.finish);
        Assert.NotNull(task.error);
    }

    [Fact]
    public void FirstStartupLoadTask_replaces_the_target_folder()
    {
        using var env = new UpdateTestEnv();
        var from = MakeSource(env);
        var to = Path.Combine(env.Root, "to");
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, "stale.txt"), "old");
        var task = new FirstStartupLoadTask(from, to);
        env.Run(task);
        Assert.Null(task.error);
        Assert.Equal(["a/b/deep.bin", "top.txt"], Listing(to));
        Assert.Contains(env.Log, l => l == "FirstStartupLoadTask:from=" + from + ",to=" + to);
    }

    [Fact]
    public void FirstStartupLoadTask_does_nothing_without_the_update_mode()
    {
        using var env = new UpdateTestEnv(updateMode: false);
        var from = MakeSource(env);
        var to = Path.Combine(env.Root, "to");
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, "stale.txt"), "old");
        env.Run(new FirstStartupLoadTask(from, to));
        Assert.Equal(["stale.txt"], Listing(to));
    }

    [Theory]
    [InlineData("missing source")]
    [InlineData("source inside target")]
    public void FirstStartupLoadTask_failures_give_its_own_message(string what)
    {
        using var env = new UpdateTestEnv();
        var to = Path.Combine(env.Root, "to");
        var from = what == "missing source" ? Path.Combine(env.Root, "nothing") : Path.Combine(to, "inner");
        Directory.CreateDirectory(to);
        if (what == "source inside target")
        {
            Directory.CreateDirectory(from);
            File.WriteAllText(Path.Combine(from, "keep.txt"), "precious");
        }
        var task = new FirstStartupLoadTask(from, to);
        env.Run(task);
        Assert.Equal("复制更新包失败，请退出重试", task.error);
        Assert.Contains(env.Log, l => l.StartsWith("copy error : "));
        if (what == "source inside target")
            Assert.Equal("precious", File.ReadAllText(Path.Combine(from, "keep.txt")));
    }
}
