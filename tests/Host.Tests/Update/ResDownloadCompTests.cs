using System.Security.Cryptography;
using System.Text;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class ResDownloadCompTests : IDisposable
{
    private readonly ModuleRelease _release = new();
    private readonly List<string> _events = new();
    private readonly ResDownloadComp _comp;
    private object? _failedList;
    private List<FileEntity>? _verifyFailed;
    private string? _compressError;
    private long _compressSize = -1;
    private List<FileEntity>? _started;

    public ResDownloadCompTests()
    {
        _comp = ResDownloadComp.ResDownload(_release.Runtime.CreateObject("downloads"));
        _comp.onFinished = () => _events.Add("finished");
        _comp.onDownloadFailed = list =>
        {
            _events.Add("downloadFailed");
            _failedList = list;
        };
        _comp.onVerifyFailed = list =>
        {
            _events.Add("verifyFailed");
            _verifyFailed = list;
        };
        _comp.onCompressFailed = error =>
        {
            _events.Add("compressFailed");
            _compressError = error;
        };
        _comp.onStartDownload = (count, list) =>
        {
            _events.Add("startDownload " + count);
            _started = list;
        };
        _comp.onStartCompress = size =>
        {
            _events.Add("startCompress");
            _compressSize = size;
        };
    }

    public void Dispose() => _release.Dispose();

    private bool Ended => _events.Any(e => e is "finished" or "downloadFailed" or "verifyFailed" or "compressFailed");

    private void RunToEnd() => Assert.True(_release.Rig.RunUntil(() => Ended), "no handle was called; calls: " + string.Join(", ", _events));

    [Theory]
    [InlineData(DownloadType.NewDownload, "/res/" + HotResDownloader.IntegrationFileName)]
    [InlineData(DownloadType.EngineDownload, "/res/fish/a.zip")]
    [InlineData(DownloadType.ClientDownload, "/res/fish/a.zip")]
    [InlineData((DownloadType)7, "/res/" + HotResDownloader.IntegrationFileName)]
    public void A_module_is_fetched_verified_and_unpacked_by_the_chosen_engine(DownloadType type, string fetchedPath)
    {
        AppConst.UseDownloadType = type;
        var size = _release.ModuleSize(ModuleRelease.Fish);

        _comp.StartDownload(ModuleRelease.Fish);
        Assert.True(_comp.updateting);
        Assert.True(_comp.needUpdate);
        RunToEnd();

        Assert.Equal(["startDownload 2", "startCompress", "finished"], _events);
        Assert.Equal(["fish/a.zip", "fish/b.zip"], _started!.Select(e => e.fileName));
        Assert.Equal(size, _compressSize);
        Assert.Equal("fish a", _release.Installed("fish/a.txt"));
        Assert.Equal("fish b, a little longer", _release.Installed("fish/b.txt"));
        Assert.Equal("", _release.Installed("boss.txt"));
        Assert.Contains(fetchedPath, _release.Rig.HotresPaths);
        Assert.False(_comp.updateting);
        Assert.Equal(1f, _comp.GetProgress());
        Assert.Equal(0, _comp.GetAllSize());
        Assert.Null(_release.Runtime.Find(HotResDownloader.ObjectName));
        Assert.Null(_comp.SceneObject.GetComponent<HotResDownloader>());

        // Recording is the scripts' choice.
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
        UpdateManager.Instance.Complete(ModuleRelease.Fish);
        Assert.False(UpdateManager.Instance.NeedUpdate(ModuleRelease.Fish));
        Assert.True(UpdateManager.Instance.NeedUpdate(ModuleRelease.Boss));
        Assert.Contains("fish/b.zip", _release.LocalList);
    }

    [Fact]
    public void The_parallel_downloader_reports_sizes_and_the_next_download_takes_a_fresh_one()
    {
        _release.Rig.Hotres = r =>
        {
            Thread.Sleep(150);
            return null;
        };
        var size = _release.ModuleSize(ModuleRelease.Fish);
        _comp.SetConcurrentCount(1);

        _comp.StartDownload(ModuleRelease.Fish);
        Assert.Equal(size, _comp.GetAllSize());
        Assert.InRange(_comp.GetProgress(), 0f, 0.99f);
        RunToEnd();
        Assert.Equal("finished", _events[^1]);
        Assert.Equal(1f, UpdateManager.Instance.percent);

        _events.Clear();
        _comp.StartDownload(ModuleRelease.Boss);
        RunToEnd();
        Assert.Equal(["startDownload 1", "startCompress", "finished"], _events);
        Assert.Equal("the boss", _release.Installed("boss.txt"));
    }

    [Theory]
    [InlineData(DownloadType.NewDownload, -1)]
    [InlineData(DownloadType.EngineDownload, 1)]
    [InlineData(DownloadType.ClientDownload, 1)]
    public void A_failed_download_reaches_onDownloadFailed_with_the_engines_list(DownloadType type, int failedCount)
    {
        AppConst.UseDownloadType = type;
        AppConst.dowloadRetryTimes = 0;
        _release.FailPaths("/fish/b.zip", HotResDownloader.IntegrationFileName);

        _comp.StartDownload(ModuleRelease.Fish);
        RunToEnd();

        Assert.Equal(["startDownload 2", "downloadFailed"], _events);
        if (failedCount < 0)
            Assert.Null(_failedList);
        else
            Assert.Equal(failedCount, Assert.IsAssignableFrom<System.Collections.ICollection>(_failedList).Count);
        Assert.Equal("", _release.Installed("fish/a.txt"));
        // Each failed file of the listing engines is reported as statistics event 3.
        if (failedCount > 0)
            Assert.True(_release.Rig.RunUntil(() => _release.Rig.Events.Contains("3"), 5));
    }

    [Fact]
    public void Archives_already_in_the_zip_folder_are_not_fetched_again()
    {
        var module = _release.Module(ModuleRelease.Fish);
        Directory.CreateDirectory(Path.GetDirectoryName(module[0].filePath)!);
        File.Copy(Path.Combine(_release.Rig.ReleaseRoot, "res", "fish", "a.zip"), module[0].filePath);
        AppConst.UseDownloadType = DownloadType.EngineDownload;

        _comp.StartDownload(ModuleRelease.Fish);
        RunToEnd();

        Assert.Equal(["startDownload 1", "startCompress", "finished"], _events);
        Assert.DoesNotContain("/res/fish/a.zip", _release.Rig.HotresPaths);
        Assert.Equal("fish a", _release.Installed("fish/a.txt"));
    }

    [Fact]
    public void A_downloaded_archive_with_another_md5_reaches_onVerifyFailed()
    {
        // The one-by-one engine keeps what the server sent; verification catches it.
        AppConst.UseDownloadType = DownloadType.EngineDownload;
        _release.Rig.Hotres = r => r.PathWithoutQuery == "/res/fish/b.zip" ? TestResponse.Ok("not the archive") : null;

        _comp.StartDownload(ModuleRelease.Fish);
        RunToEnd();

        Assert.Equal(["startDownload 2", "startCompress", "verifyFailed"], _events);
        Assert.Equal(["fish/b.zip"], _verifyFailed!.Select(e => e.fileName));
        Assert.Equal("", _release.Installed("fish/a.txt"));
    }

    [Fact]
    public void An_archive_that_cannot_be_unpacked_reaches_onCompressFailed()
    {
        var bytes = Encoding.UTF8.GetBytes("an archive in name only");
        var entity = new FileEntity
        {
            fileName = "broken.zip",
            filePath = Path.Combine(Util.DataZipPath, "broken.zip"),
            savePath = Util.DataPath,
            md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            size = bytes.Length,
            module = 8,
        };
        Directory.CreateDirectory(Util.DataZipPath);
        File.WriteAllBytes(entity.filePath, bytes);

        _comp.DownloadWithArray(8, [entity]);
        RunToEnd();

        Assert.Equal(["startCompress", "compressFailed"], _events);
        Assert.False(string.IsNullOrEmpty(_compressError));
        Assert.Empty(_release.Rig.HotresPaths);
    }

    [Fact]
    public void Nothing_to_fetch_finishes_at_once_and_skipping_unpacking_ends_after_the_download()
    {
        _comp.StartDownload(16);
        Assert.Equal(["finished"], _events);
        Assert.False(_comp.needUpdate);

        _comp.DownloadWithFiles(ModuleRelease.Fish, []);
        Assert.Equal(["finished", "finished"], _events);

        _events.Clear();
        _comp.isSkipCompress = true;
        _comp.StartDownload(ModuleRelease.Boss);
        RunToEnd();
        Assert.Equal(["startDownload 1", "finished"], _events);
        Assert.True(File.Exists(_release.Module(ModuleRelease.Boss)[0].filePath));
        Assert.Equal("", _release.Installed("boss.txt"));
    }

    [Theory]
    [InlineData(DownloadType.NewDownload)]
    [InlineData(DownloadType.ClientDownload)]
    public void Stop_during_the_download_calls_no_handle_and_leaves_no_downloader(DownloadType type)
    {
        AppConst.UseDownloadType = type;
        var release = new ManualResetEventSlim();
        _release.Rig.Hotres = r =>
        {
            release.Wait(5000);
            return null;
        };
        _comp.StartDownload(ModuleRelease.Fish);
        _release.Rig.Stage.Tick(3);
        Assert.Equal(["startDownload 2"], _events);

        _comp.Stop();
        release.Set();
        _release.Rig.Stage.Tick(3);
        Thread.Sleep(300);
        _release.Rig.Stage.Tick(3);

        Assert.Equal(["startDownload 2"], _events);
        Assert.Null(_comp.SceneObject.GetComponent<HotResDownloader>());
        Assert.Equal(1f, _comp.GetProgress());
        Assert.Equal(0, _comp.GetCurrentSize());

        // The component is ready for the next start.
        _release.Rig.Hotres = null;
        _comp.StartDownload(ModuleRelease.Fish);
        RunToEnd();
        Assert.Equal("finished", _events[^1]);
        Assert.Equal("fish a", _release.Installed("fish/a.txt"));
    }

    [Fact]
    public void Stop_during_verification_or_unpacking_calls_no_handle()
    {
        _comp.StartDownload(ModuleRelease.Fish);
        Assert.True(_release.Rig.RunUntil(() => _comp.decompressing || Ended));
        Assert.False(Ended);

        _comp.Stop();
        // Workers that had begun finish on their own; let them end before the folders go.
        Assert.True(_release.Rig.RunUntil(() => ThreadPool.PendingWorkItemCount == 0, 5));
        Thread.Sleep(300);
        _release.Rig.Stage.Tick(5);

        Assert.Equal(["startDownload 2", "startCompress"], _events);
        Assert.Equal(1f, _comp.GetProgress());
    }

    [Fact]
    public void A_script_drives_the_component_through_its_script_rows()
    {
        var lua = _release.Lua;
        lua.SetGlobal("go", _comp.SceneObject);
        lua.SetGlobal("mask", ModuleRelease.Boss);
        Assert.True(lua.DoString("""
            seen = {}
            local comp = ResDownloadComp.ResDownload(go)
            comp.onStartDownload = function(count, files) seen[#seen + 1] = "start " .. count .. " " .. tostring(files ~= nil) end
            comp.onStartCompress = function(size) seen[#seen + 1] = "compress " .. size end
            comp.onFinished = function()
                seen[#seen + 1] = "finished " .. comp:GetProgress()
                UpdateManager.Instance:Complete(mask)
            end
            comp.isSkipCompress = false
            comp:StartDownload(mask)
            """, "=test"), _release.Rig.Stage.Log());
        Assert.Same(_comp, ResDownloadComp.ResDownload(_comp.SceneObject));

        Assert.True(_release.Rig.RunUntil(() => !UpdateManager.Instance.NeedUpdate(ModuleRelease.Boss)));
        Assert.True(lua.DoString("seen_text = table.concat(seen, '|')", "=test"));
        Assert.Equal($"start 1 true|compress {_release.ModuleSize(ModuleRelease.Boss)}|finished 1", lua.GetGlobal<string>("seen_text"));
        Assert.Equal("the boss", _release.Installed("boss.txt"));
    }
}
