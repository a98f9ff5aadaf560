using System.Text;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class GetUpdateFilesTaskTests
{
    private sealed class Outcome
    {
        public int Calls;
        public string? Error;
    }

    private static (GetUpdateFilesTask Task, Outcome Outcome) Run(UpdateTestEnv env, string url, string remoteNum, int timeOut = 20)
    {
        var task = new GetUpdateFilesTask(url, env.ZipPath, remoteNum) { timeOut = timeOut };
        var outcome = new Outcome();
        task.OnCompelete = e =>
        {
            outcome.Calls++;
            outcome.Error = e;
        };
        env.Run(task);
        Assert.Equal(1, outcome.Calls);
        return (task, outcome);
    }

    private static void Install(UpdateTestEnv env, string localNum, FileEntity[] local, FileEntity[]? cachedRemote = null)
    {
        Directory.CreateDirectory(env.DataPath);
        File.WriteAllText(Path.Combine(env.DataPath, "hotver_num.txt"), localNum);
        UpdateTestEnv.WriteList(Path.Combine(env.DataPath, "hotver.txt"), local);
        UpdateTestEnv.WriteList(Path.Combine(env.DataPath, "hotver_remote.txt"), cachedRemote ?? local);
    }

    private static byte[] Snapshot(UpdateTestEnv env, string name) => File.ReadAllBytes(Path.Combine(env.DataPath, name));

    [Fact]
    public void The_comparison_rules_pick_the_files_to_download_unpack_and_register()
    {
        using var env = new UpdateTestEnv();
        var changedHere = env.Archive("changed_here.zip", "changed_here", "new content");
        var changedStale = env.Archive("changed_stale.zip", "changed_stale", "old content");
        var modHere = env.Archive("mod_changed.zip", "mod_changed", "module content");
        Install(env, "1",
        [
            UpdateTestEnv.Entry("same.zip", "s"),
            UpdateTestEnv.Entry("mod_same_missing.zip", "s", 1),
            UpdateTestEnv.Entry("mod_same_present.zip", "s", 1),
            UpdateTestEnv.Entry("changed_here.zip", "old"),
            UpdateTestEnv.Entry("changed_stale.zip", "old"),
            UpdateTestEnv.Entry("mod_changed.zip", "old", 2),
        ]);
        File.WriteAllText(Path.Combine(env.DataPath, "mod_same_present"), "unpacked");
        var remote = new[]
        {
            UpdateTestEnv.Entry("new.zip", "n", 0, 100),
            UpdateTestEnv.Entry("same.zip", "s", 0, 1),
            UpdateTestEnv.Entry("mod_same_missing.zip", "s", 1, 10),
            UpdateTestEnv.Entry("mod_same_present.zip", "s", 1, 20),
            UpdateTestEnv.Entry("changed_here.zip", "new", 0, 1000, changedHere.md5),
            UpdateTestEnv.Entry("changed_stale.zip", "new", 0, 5, new string('0', 32)),
            UpdateTestEnv.Entry("mod_new.zip", "n", 2, 40),
            UpdateTestEnv.Entry("mod_changed.zip", "new", 2, 80, modHere.md5),
        };
        var remoteBytes = VersionList.Encode(remote);
        using var server = new TestHttpServer(req => req.PathWithoutQuery == "/hotver.txt" ? TestResponse.Ok(remoteBytes) : TestResponse.NotFound);

        var (task, outcome) = Run(env, server.BaseUrl, "2");

        Assert.Null(outcome.Error);
        Assert.Null(task.error);
        Assert.Equal(["new.zip", "changed_stale.zip"], task.updateFiles.Select(e => e.fileName));
        Assert.Equal(["new.zip", "changed_here.zip", "changed_stale.zip"], task.needUncompressFiles.Select(e => e.fileName));
        Assert.Equal(105, task.totalSize);
        Assert.True(task.hasUpdate);
        var m = UpdateManager.Instance;
        Assert.Equal(["mod_same_missing.zip", "mod_new.zip", "mod_changed.zip"], m.update.Keys);
        Assert.Equal(10 + 20 + 40 + 80, m.GetTotalHotresSize());
        Assert.Equal(remote.Select(e => e.fileName), m.remoteEntities.Keys);
        Assert.Equal(6, m.localEntities.Count);
        // The fetched list and its number are cached; the installed list is untouched.
        Assert.Equal(remoteBytes, Snapshot(env, "hotver_remote.txt"));
        Assert.Equal("2", File.ReadAllText(Path.Combine(env.DataPath, "hotver_num.txt")));
        Assert.Equal(6, VersionList.Decode(Snapshot(env, "hotver.txt")).Count);
        var request = Assert.Single(server.Requests);
        Assert.Matches(@"^/hotver\.txt\?t=\d+$", request.Path);
        Assert.Contains(env.Log, l => l.StartsWith("start version 7 "));
    }

    [Fact]
    public void Equal_version_numbers_use_the_cached_list_without_a_request()
    {
        using var env = new UpdateTestEnv();
        Install(env, "7", [UpdateTestEnv.Entry("a.zip", "old")], [UpdateTestEnv.Entry("a.zip", "new", 0, 3)]);
        using var server = new TestHttpServer(_ => TestResponse.NotFound);

        var (task, outcome) = Run(env, server.BaseUrl, "7");

        Assert.Null(outcome.Error);
        Assert.Empty(server.Requests);
        Assert.Equal(["a.zip"], task.updateFiles.Select(e => e.fileName));
        Assert.Contains(env.Log, l => l.StartsWith("start version 2, "));
    }

    [Fact]
    public void A_changed_base_file_already_downloaded_needs_only_unpacking()
    {
        using var env = new UpdateTestEnv();
        var archive = env.Archive("a.zip", "a", "content");
        Install(env, "1", [UpdateTestEnv.Entry("a.zip", "old")], [UpdateTestEnv.Entry("a.zip", "new", 0, archive.size, archive.md5)]);
        var (task, _) = Run(env, "http://127.0.0.1:1", "1");
        Assert.Empty(task.updateFiles);
        Assert.Equal(0, task.totalSize);
        Assert.True(task.hasUpdate);
    }

    [Fact]
    public void An_empty_remote_list_gives_no_update()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("a.zip", module: 1)], []);
        var (task, outcome) = Run(env, "http://127.0.0.1:1", "1");
        Assert.Null(outcome.Error);
        Assert.False(task.hasUpdate);
        Assert.Empty(UpdateManager.Instance.update);
        Assert.Equal(0, UpdateManager.Instance.GetTotalHotresSize());
    }

    [Fact]
    public void A_failed_download_reports_its_error_and_writes_nothing()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("a.zip")]);
        var before = Snapshot(env, "hotver_remote.txt");
        using var server = new TestHttpServer(_ => TestResponse.NotFound);

        var (task, outcome) = Run(env, server.BaseUrl, "2");

        Assert.Equal("HTTP/1.1 404 Not Found", outcome.Error);
        Assert.Equal(outcome.Error, task.error);
        Assert.Equal(before, Snapshot(env, "hotver_remote.txt"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(env.DataPath, "hotver_num.txt")));
        Assert.Contains("GetUpdateFilesTask = HTTP/1.1 404 Not Found", env.Log);
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("a.zip")]);
        using var server = new TestHttpServer(_ => TestResponse.Hanging);
        var (_, outcome) = Run(env, server.BaseUrl, "2", timeOut: 1);
        Assert.Equal("Request timeout", outcome.Error);
    }

    [Theory]
    [InlineData("remote")]
    [InlineData("local")]
    public void A_truncated_list_is_refused_and_nothing_is_written(string which)
    {
        using var env = new UpdateTestEnv();
        var good = VersionList.Encode([UpdateTestEnv.Entry("a.zip", "x"), UpdateTestEnv.Entry("b.zip", "y")]);
        var cut = good[..^2];
        Install(env, "1", [UpdateTestEnv.Entry("a.zip", "installed")]);
        if (which == "cached")
            File.WriteAllBytes(Path.Combine(env.DataPath, "hotver_remote.txt"), cut);
        if (which == "local")
            File.WriteAllBytes(Path.Combine(env.DataPath, "hotver.txt"), cut);
        var installed = Snapshot(env, "hotver.txt");
        var cached = Snapshot(env, "hotver_remote.txt");
        using var server = new TestHttpServer(_ => TestResponse.Ok(which == "remote" ? cut : good));

        var (task, outcome) = Run(env, server.BaseUrl, which == "cached" ? "1" : "2");

        Assert.NotNull(outcome.Error);
        Assert.Contains("entry 2 of 2: endPos runs past the end", outcome.Error);
        Assert.False(task.hasUpdate);
        Assert.Equal(installed, Snapshot(env, "hotver.txt"));
        Assert.Equal(cached, Snapshot(env, "hotver_remote.txt"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(env.DataPath, "hotver_num.txt")));
        Assert.Empty(UpdateManager.Instance.remoteEntities);
        Assert.False(File.Exists(Path.Combine(env.DataPath, "hotver_remote.txt.tmp")));
    }

    [Fact]
    public void A_missing_local_list_ends_with_an_error()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("a.zip")]);
        File.Delete(Path.Combine(env.DataPath, "hotver.txt"));
        var remote = VersionList.Encode([UpdateTestEnv.Entry("a.zip")]);
        using var server = new TestHttpServer(_ => TestResponse.Ok(remote));

        var (_, outcome) = Run(env, server.BaseUrl, "2");

        Assert.NotNull(outcome.Error);
        Assert.StartsWith("GetUpdateFilesTask: cannot read hotver.txt", outcome.Error);
    }

    public static TheoryData<string, string> UnusableCaches() => new()
    {
        { "missing number", "hotver_num.txt" },
        { "missing cached list", "hotver_remote.txt" },
        { "truncated cached list", "hotver_remote.txt" },
    };

    [Theory]
    [MemberData(nameof(UnusableCaches))]
    public void A_number_or_cached_list_that_cannot_be_used_is_fetched_again(string what, string file)
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("a.zip", "old")]);
        var path = Path.Combine(env.DataPath, file);
        if (what.StartsWith("truncated", StringComparison.Ordinal))
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..^2]);
        else
            File.Delete(path);
        var remote = VersionList.Encode([UpdateTestEnv.Entry("a.zip", "new")]);
        using var server = new TestHttpServer(_ => TestResponse.Ok(remote));

        var (task, outcome) = Run(env, server.BaseUrl, "1");

        Assert.True(outcome.Error is null, what + ": " + outcome.Error);
        Assert.Equal(["a.zip"], task.needUncompressFiles.Select(e => e.fileName));
        Assert.Equal(remote, Snapshot(env, "hotver_remote.txt"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(env.DataPath, "hotver_num.txt")));
    }

    [Fact]
    public void A_remote_name_outside_the_folders_fails_as_that_file()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [], [UpdateTestEnv.Entry("../../escape.zip", "n"), UpdateTestEnv.Entry("ok.zip", "n")]);
        var (task, outcome) = Run(env, "http://127.0.0.1:1", "1");
        Assert.Null(outcome.Error);
        var bad = task.updateFiles.Single(e => e.fileName == "../../escape.zip");
        Assert.Equal("", bad.filePath);

        var verify = new VerifyCompressFilesTask(task);
        env.Run(verify);
        Assert.False(verify.verify);
        Assert.Contains(bad, verify.failedList);
        Assert.Contains(env.Log, l => l == "文件不存在:../../escape.zip");

        var decompress = new DecompressTask([bad]);
        env.Run(decompress);
        Assert.StartsWith("\n", decompress.error);
        Assert.False(File.Exists(Path.Combine(env.Root, "escape")));
    }

    [Fact]
    public void A_module_file_never_enters_the_download_or_unpack_lists()
    {
        using var env = new UpdateTestEnv();
        Install(env, "1", [UpdateTestEnv.Entry("m.zip", "old", 4)], [UpdateTestEnv.Entry("m.zip", "new", 4), UpdateTestEnv.Entry("n.zip", "new", 8)]);
        var (task, _) = Run(env, "http://127.0.0.1:1", "1");
        Assert.Empty(task.updateFiles);
        Assert.Empty(task.needUncompressFiles);
        Assert.Equal(["m.zip", "n.zip"], UpdateManager.Instance.update.Keys);
        Assert.Contains(env.Log, l => l == "need update => n.zip");
        Assert.Equal(Encoding.UTF8.GetBytes("1"), Snapshot(env, "hotver_num.txt"));
    }
}
