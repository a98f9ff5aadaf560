using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class WWWCompTests
{
    private static SceneObject Object(UpdateTestEnv env) => env.Runtime.CreateObject("www");

    private static void PackageFile(UpdateTestEnv env, string relative, string text)
    {
        var path = Path.Combine(env.Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static List<string> Listing(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void DownloadFiles_calls_back_once_after_the_last_fetch_with_results_in_order()
    {
        using var env = new UpdateTestEnv();
        using var server = new TestHttpServer(req => req.PathWithoutQuery == "/missing"
            ? TestResponse.NotFound
            : TestResponse.Ok(Encoding.UTF8.GetBytes("body of " + req.PathWithoutQuery)));
        var calls = new List<object?>();
        var urls = new[] { server.BaseUrl + "/a", server.BaseUrl + "/missing", server.BaseUrl + "/c" };
        var comp = WWWComp.DownloadFiles(Object(env), urls, calls.Add);
        env.RunUntil(() => calls.Count > 0);
        for (var i = 0; i < 5; i++)
            env.Runtime.Tick(1.0 / 30);

        var list = Assert.IsType<List<FetchResult>>(Assert.Single(calls));
        Assert.Same(comp.loadList, list);
        Assert.Equal(urls, list.Select(r => r.url));
        Assert.Equal("body of /a", list[0].text);
        Assert.Null(list[0].error);
        Assert.Equal("HTTP/1.1 404 Not Found", list[1].error);
        Assert.Equal("not found", list[1].text);
        Assert.Equal("body of /c", list[2].text);
        Assert.Equal(["/a", "/missing", "/c"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void DownloadFile_hands_over_one_result_and_reads_package_files()
    {
        using var env = new UpdateTestEnv();
        PackageFile(env, "x.txt", "package text");
        FetchResult? got = null;
        var go = Object(env);
        WWWComp.DownloadFile(go, env.Package + "/x.txt", r => got = (FetchResult?)r);
        env.RunUntil(() => got is not null);
        Assert.Equal("package text", got!.text);
        Assert.True(got.isDone);
        Assert.Same(WWWComp.GetComp(go), go.GetComponent<WWWComp>());
    }

    [Fact]
    public void MoveFiles_writes_what_each_fetch_gave()
    {
        using var env = new UpdateTestEnv();
        PackageFile(env, "a.txt", "A");
        using var server = new TestHttpServer(_ => TestResponse.Ok(Encoding.UTF8.GetBytes("B")));
        var done = false;
        var dst = new[] { Path.Combine(env.Root, "out", "a.txt"), Path.Combine(env.Root, "out", "deep", "b.txt"), Path.Combine(env.Root, "out", "c.txt") };
        WWWComp.MoveFiles(Object(env), [env.Package + "/a.txt", server.BaseUrl + "/b", env.Package + "/none.txt"], dst, r =>
        {
            Assert.Null(r);
            done = true;
        });
        env.RunUntil(() => done);
        Assert.Equal("A", File.ReadAllText(dst[0]));
        Assert.Equal("B", File.ReadAllText(dst[1]));
        Assert.Equal("", File.ReadAllText(dst[2]));
    }

    private static void MakePackage(UpdateTestEnv env)
    {
        PackageFile(env, "init.txt", "lua/a.lua\r\nart/b.bundle\r\n\r\n");
        PackageFile(env, "lua/a.lua", "a");
        PackageFile(env, "art/b.bundle", "b");
        PackageFile(env, "other.txt", "not listed");
        PackageFile(env, "hotver.txt", "list");
        PackageFile(env, "hotver_num.txt", "5");
    }

    private static (List<string> Saved, int Reloads) Stage(UpdateTestEnv env)
    {
        var saved = new List<string>();
        var reloads = 0;
        FirstRunHooks.SaveLocalVersion = saved.Add;
        FirstRunHooks.ReloadManifest = () => reloads++;
        var done = false;
        WWWComp.FirstMoveFiles(Object(env), _ => done = true);
        env.RunUntil(() => done);
        return (saved, reloads);
    }

    [Fact]
    public void FirstMoveFiles_on_Android_extracts_the_listed_files_and_the_version_files()
    {
        using var env = new UpdateTestEnv(RuntimePlatform.Android);
        MakePackage(env);
        Directory.CreateDirectory(env.DataPath);
        File.WriteAllText(Path.Combine(env.DataPath, "stale.txt"), "old");

        var (saved, reloads) = Stage(env);

        Assert.Equal(["art/b.bundle", "hotver.txt", "hotver_num.txt", "hotver_remote.txt", "lua/a.lua"], Listing(env.DataPath));
        Assert.Equal("list", File.ReadAllText(Path.Combine(env.DataPath, "hotver_remote.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(env.DataPath, "art/b.bundle")));
        Assert.Equal([AppConst.AppVersion], saved);
        Assert.Equal(1, reloads);
        Assert.Contains("application init : Android", env.Log);
    }

    [Theory]
    [InlineData("GFPC0001", true, true)]
    [InlineData("PESKA10001", true, false)]
    [InlineData("PESKA10001", false, true)]
    [InlineData("GF", true, false)]
    public void FirstMoveFiles_on_Windows_wipes_only_for_the_GFPC_prefix_or_a_missing_folder(string channel, bool folderExists, bool staged)
    {
        using var env = new UpdateTestEnv(RuntimePlatform.WindowsPlayer);
        AppConst.ChannelCode = channel;
        MakePackage(env);
        if (folderExists)
        {
            Directory.CreateDirectory(env.DataPath);
            File.WriteAllText(Path.Combine(env.DataPath, "stale.txt"), "old");
        }

        var (saved, _) = Stage(env);

        if (staged)
        {
            Assert.Equal(["hotver.txt", "hotver_num.txt", "hotver_remote.txt"], Listing(env.DataPath));
            Assert.Equal([AppConst.AppVersion], saved);
        }
        else
        {
            Assert.Equal(["stale.txt"], Listing(env.DataPath));
            Assert.Empty(saved);
        }
    }

    [Fact]
    public void FirstMoveFiles_never_wipes_the_package_itself()
    {
        using var env = new UpdateTestEnv(RuntimePlatform.LinuxPlayer, updateMode: false);
        MakePackage(env);
        var (saved, _) = Stage(env);
        Assert.Contains("other.txt", Listing(env.Package));
        Assert.Empty(saved);
    }

    [Fact]
    public void MoveStreamingAssetsFiles_copies_package_entries_into_the_data_folder()
    {
        using var env = new UpdateTestEnv();
        MakePackage(env);
        var done = false;
        WWWComp.MoveStreamingAssetsFiles(Object(env), ["lua/a.lua", "../outside.txt"], _ => done = true);
        env.RunUntil(() => done);
        Assert.Equal(["lua/a.lua"], Listing(env.DataPath));
    }
}
