using Pesk.Host.App;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

public sealed class HotResDownloaderLoadingTests : IDisposable
{
    private readonly NoticeStage _stage = new();

    [Fact]
    public void The_loading_screen_follows_the_bytes_received_up_to_the_whole_list()
    {
        // The server sends the whole file to every ranged request: more bytes arrive than the list holds.
        using var release = new RangeRelease(400_000, 700_000, 300_000);
        release.Answer = _ => TestResponse.Ok(release.Integration);
        AppConst.downloadMergeFile = 0;
        LoadingStage.DisplayLoading();
        var component = HotResDownloader.Get();
        component.SetDownloadFiles(release.Entries, release.Url, Path.Combine(_stage.Box.Root, "save"));
        var bars = new List<float>();
        component.StartWithCB(null);

        Assert.True(_stage.Box.TickUntil(() =>
        {
            bars.Add(LoadingStage.slider!.Value);
            return component.IsDone;
        }));

        Assert.True(component.IsSuccess);
        Assert.All(bars, b => Assert.InRange(b, 0f, 1f));
        Assert.Equal(bars.Order(), bars);
        Assert.Equal(1f, LoadingStage.slider!.Value);
        Assert.Equal("100%", LoadingStage.progress!.Value);
        Assert.Equal("1.3M/1.3M", LoadingStage.size!.Value);
        Assert.Equal(HotResDownloader.ObjectName, component.SceneObject.Name);
    }

    public void Dispose()
    {
        LoadingStage.CloseProgress();
        _stage.Dispose();
    }
}
