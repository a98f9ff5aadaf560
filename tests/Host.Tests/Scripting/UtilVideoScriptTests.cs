using Pesk.Engine.Platform;
using Pesk.Engine.UI;
using Pesk.Engine.Video;
using Pesk.Testing;
using Pesk.Testing.Scripting;
using Pesk.Testing.Video;

namespace Pesk.Host.Tests.Scripting;

/// <summary><c>Util.VedioPlay</c>, <c>VedioStop</c> and <c>VideoLoopPointReached</c> as scripts call them, on real clips and frames.</summary>
public sealed class UtilVideoScriptTests : IDisposable
{
    private readonly PlatformFacts _facts = PlatformFacts.Current;
    private readonly ScriptRig _rig = new();
    private readonly TempFolder _folder = new();

    public UtilVideoScriptTests()
    {
        Directory.CreateDirectory(_folder.Combine("package", "video"));
        Directory.CreateDirectory(_folder.Combine("data", "video"));
        File.Copy(TestClips.Bars(), _folder.Combine("package", "video", "bars.mp4"));
        File.Copy(TestClips.Bars(), _folder.Combine("data", "video", "bars.mp4"));
        PlatformFacts.Current = new PlatformFacts { DataPath = _folder.Root, StreamingAssetsPath = _folder.Combine("package"), PersistentDataPath = _folder.Combine("data") };
        _rig.Run("""
            screen = Engine.SceneObject.NewUI('screen', nil)
            image = screen:AddComponent('RawImage')
            ends = 0
            """);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
        PlatformFacts.Current = _facts;
    }

    private VideoPlayer? Player => _rig.Eval<VideoPlayer>("screen:GetComponent('VideoPlayer')");

    [Theory]
    [InlineData(0, null)]
    [InlineData(2, "video/bars.mp4")]
    [InlineData(3, "package/video/bars.mp4")]
    [InlineData(4, "video/bars.mp4")]
    public void VedioPlay_plays_a_path_of_each_kind_on_the_objects_raw_image_and_the_loop_point_calls_back(int kind, string? path)
    {
        _rig.Lua.SetGlobal("path", path ?? TestClips.Bars());
        _rig.Run($"""
            Pesk.Util.VedioPlay(screen.transform, path, {kind})
            Pesk.Util.VideoLoopPointReached(screen:GetComponent('VideoPlayer'), function() ends = ends + 1 end)
            """);
        Frames.TickUntil(_rig.Runtime, () => _rig.Eval<int>("ends") == 1, step: 0.05);
        var player = Player!;
        Assert.False(player.IsPlaying);
        Assert.Same(player.Texture, _rig.Runtime.Find("screen")!.GetComponent<RawImage>()!.Texture);
        Assert.Equal(49, TestClips.FrameNumber(player.Texture!.Pixels!));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void VedioStop_stops_the_player_and_a_second_VedioPlay_reuses_it()
    {
        _rig.Lua.SetGlobal("path", TestClips.Bars());
        _rig.Run("Pesk.Util.VedioPlay(screen.transform, path, 0)");
        Frames.TickUntil(_rig.Runtime, () => Player!.IsPrepared, step: 0.02);
        _rig.Run("Pesk.Util.VedioStop(screen.transform)");
        Assert.False(Player!.IsPlaying);
        _rig.Run("Pesk.Util.VedioPlay(screen.transform, path, 0)");
        Assert.Single(_rig.Runtime.Find("screen")!.Components.OfType<VideoPlayer>());
        Assert.True(Player!.IsPlaying);
    }

    [Theory]
    [InlineData("../outside.mp4", 4, "leaves the DataFolder folder")]
    [InlineData("video/bars.mp4", 9, "video path kind 9 is not one of 0 to 4")]
    [InlineData("video/bars.mp4", 0, "neither an absolute path nor")]
    [InlineData("video/missing.mp4", 2, "No such file")]
    public void A_path_that_cannot_play_is_logged_once_and_nothing_breaks(string path, int kind, string message)
    {
        _rig.Lua.SetGlobal("path", path);
        _rig.Run($"Pesk.Util.VedioPlay(screen.transform, path, {kind})");
        Frames.TickUntil(_rig.Runtime, () => Player!.Error is not null, step: 0.05);
        for (var i = 0; i < 20; i++)
            _rig.Frame(0.05);
        Assert.Single(_rig.Log.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.Single(_rig.Log.Errors);
        Assert.False(Player!.IsPlaying);
    }

    [Fact]
    public void Nil_and_destroyed_objects_are_passed_by_and_a_component_that_is_no_player_is_named()
    {
        _rig.Run("""
            Pesk.Util.VedioPlay(nil, 'x.mp4', 0)
            Pesk.Util.VedioStop(nil)
            Pesk.Util.VideoLoopPointReached(nil, function() end)
            Pesk.Util.VideoLoopPointReached(image, function() end)
            """);
        Assert.Equal(["VideoLoopPointReached: RawImage is not a video player"], _rig.Log.Warnings.Where(w => w.StartsWith("Video", StringComparison.Ordinal)));
        Assert.Empty(_rig.Log.Errors);
    }
}
