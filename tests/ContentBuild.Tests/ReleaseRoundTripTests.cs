using System.Collections;
using Pesk.Content.Publish;
using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;
using Pesk.Testing.Hosting;
using Pesk.Testing.Http;

namespace Pesk.ContentBuild.Tests;

/// <summary>A published release served over HTTP and taken in by the client's update tasks.</summary>
public sealed class ReleaseRoundTripTests : IDisposable
{
    private readonly UpdateSandbox _host = new("pesk-roundtrip-");
    private readonly Runtime _runtime = new();

    private string Package => _host.Folder.Combine("package");

    private string Release => _host.Folder.Combine("release");

    private void Write(string relative, string text) => _host.Folder.Write(Path.Combine("package", relative), text);

    private void Run(IEnumerator routine) => Frames.RunRoutine(_runtime, routine);

    private GetUpdateFilesTask Check(string url, string number)
    {
        var task = new GetUpdateFilesTask(url, Util.DataZipPath, number);
        string? error = "not called";
        task.OnCompelete = e => error = e;
        Run(task);
        Assert.Null(error);
        return task;
    }

    /// <summary>Downloads, verifies and unpacks <paramref name="files"/>, then records <paramref name="module"/> as installed.</summary>
    private void Apply(List<FileEntity> files, int module)
    {
        foreach (var f in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f.filePath)!);
            // The resumable fetch would take a stale archive of the same length for a finished one.
            File.Delete(f.filePath);
            Assert.True(new HttpDldFile().Download(f.fileUrl, f.filePath));
            // The unpacker creates no folders: the content's folders are there already.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Util.DataPath, f.fileName))!);
        }
        var verify = new VerifyCompressFilesTask(files);
        Run(verify);
        Assert.True(verify.verify);
        var unpack = new DecompressTask(files);
        Run(unpack);
        Assert.Null(unpack.error);
        UpdateManager.Instance.Complete(module);
    }

    [Fact]
    public void A_client_takes_in_a_release_and_later_only_what_changed()
    {
        Write("lua/main.lua", "print('v1')");
        Write("lua/util.lua", "return {}");
        Write("arts/room2/fish.txt", "fish");
        Write("modules.json", "{ \"arts/room2\": 4 }");
        var v1 = Publisher.Publish(new PublishOptions(Package, Release));
        using var server = TestHttpServer.ServeFolder(Release);

        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "hotver_num.txt"), "0");
        File.WriteAllBytes(Path.Combine(data, "hotver.txt"), VersionList.Encode([]));
        File.WriteAllBytes(Path.Combine(data, "hotver_remote.txt"), VersionList.Encode([]));

        var first = Check(server.BaseUrl, v1.VersionNumber);
        Assert.Equal(["lua/main.lua.zip", "lua/util.lua.zip"], first.updateFiles.Select(e => e.fileName));
        Assert.Equal(["arts/room2/fish.txt.zip"], UpdateManager.Instance.update.Keys);
        Apply(first.needUncompressFiles, 0);
        Assert.Equal("print('v1')", File.ReadAllText(Path.Combine(data, "lua/main.lua")));
        Assert.True(UpdateManager.Instance.NeedUpdate(4));

        Apply(UpdateManager.Instance.GetModuleFileEntity(4), 4);
        Assert.Equal("fish", File.ReadAllText(Path.Combine(data, "arts/room2/fish.txt")));
        Assert.False(UpdateManager.Instance.NeedUpdate(4));

        var requests = server.Requests.Count;
        var same = Check(server.BaseUrl, v1.VersionNumber);
        Assert.False(same.hasUpdate);
        Assert.Empty(UpdateManager.Instance.update);
        Assert.Equal(requests, server.Requests.Count);

        Write("lua/main.lua", "print('v2')");
        var v2 = Publisher.Publish(new PublishOptions(Package, Release));
        var second = Check(server.BaseUrl, v2.VersionNumber);
        Assert.Equal(["lua/main.lua.zip"], second.updateFiles.Select(e => e.fileName));
        Apply(second.needUncompressFiles, 0);
        Assert.Equal("print('v2')", File.ReadAllText(Path.Combine(data, "lua/main.lua")));
        Assert.Equal(v2.Entries.Select(e => (e.fileName, e.md5)), VersionList.Decode(File.ReadAllBytes(Path.Combine(data, "hotver.txt"))).Select(e => (e.fileName, e.md5)).Order());
    }

    [Fact]
    public void The_listed_archives_come_out_of_the_integration_file_in_merged_ranges()
    {
        Write("lua/main.lua", "print('main')");
        Write("lua/util.lua", string.Concat(Enumerable.Repeat("local x = 1\n", 2000)));
        Write("arts/base/a.txt", "a");
        Write("modules.json", "{ \"arts/room2\": 4 }");
        Write("arts/room2/fish.txt", "fish");
        var release = Publisher.Publish(new PublishOptions(Package, Release));
        using var server = TestHttpServer.ServeFolder(Release);
        var data = Util.DataPath;
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "hotver_num.txt"), "0");
        File.WriteAllBytes(Path.Combine(data, "hotver.txt"), VersionList.Encode([]));
        File.WriteAllBytes(Path.Combine(data, "hotver_remote.txt"), VersionList.Encode([]));
        var task = Check(server.BaseUrl, release.VersionNumber);
        Assert.Equal(3, task.updateFiles.Count);

        Downloader.MaxMergeCount = 524288;
        var downloader = HotResDownloader.Get(_runtime.CreateObject("downloader"));
        downloader.SetDownloadFiles(task.updateFiles, server.BaseUrl, Util.DataZipPath);
        Run(downloader.StartWithCor());

        Assert.True(downloader.IsSuccess);
        var ranged = server.Requests.Where(r => r.PathWithoutQuery == "/res_bundle_data.dat").ToList();
        // The base archives lie next to each other; the module archive between them splits the run.
        Assert.Equal(2, ranged.Count);
        Assert.All(ranged, r => Assert.StartsWith("bytes=", r.Range));
        var verify = new VerifyCompressFilesTask(task.updateFiles);
        Run(verify);
        Assert.True(verify.verify);
    }

    public void Dispose() => _host.Dispose();
}
