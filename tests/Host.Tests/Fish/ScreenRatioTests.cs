using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>Fitting the 1920 x 1080 design to other screens.</summary>
public sealed class ScreenRatioTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose()
    {
        FixScreenRatio.windowRate = FixScreenRatioShare.windowRate = 1;
        FixScreenRatio.screenRate = FixScreenRatioShare.screenRate = 1;
        _rig.Dispose();
    }

    private (SceneObject ui, Camera own, Camera world) Stage(int width, int height)
    {
        _rig.Backend.ScreenWidth = width;
        _rig.Backend.ScreenHeight = height;
        var world = _rig.Runtime.CreateObject("UICamera").AddComponent<Camera>();
        var ui = _rig.Runtime.CreateObject("UI", new RectTransform(), null);
        var canvas = ui.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = world;
        ui.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var own = ui.AddComponent<Camera>();
        return (ui, own, world);
    }

    [Theory]
    [InlineData(2400, 1080, 1.25f, 1f, 1f, 1f, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1920, 1440, 1f, 1.3333334f, 1f, 0f, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1920, 1080, 1f, 1f, 1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(960, 720, 0.5f, 0.6666667f, 0.5f, 0f, 0f, 0.125f, 1f, 0.75f)]
    public void FixScreenRatioShare_matches_the_short_side_and_boxes_both_cameras(int width, int height,
        float rateW, float rateH, float windowRate, float match, float x, float y, float w, float h)
    {
        var (ui, own, world) = Stage(width, height);

        var fix = ui.AddComponent<FixScreenRatioShare>();

        Assert.Equal(rateW, fix.rateW, 1e-5f);
        Assert.Equal(rateH, fix.rateH, 1e-5f);
        Assert.Equal(windowRate, FixScreenRatioShare.windowRate, 1e-5f);
        Assert.Equal(16f / 9f, FixScreenRatioShare.screenRate, 1e-5f);
        Assert.Equal(match, ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        foreach (var camera in new[] { own, world })
        {
            var r = camera.Rect;
            Assert.Equal((x, y, w, h), (MathF.Round(r.X, 5), MathF.Round(r.Y, 5), MathF.Round(r.Width, 5), MathF.Round(r.Height, 5)));
        }
    }

    [Fact]
    public void FixScreenRatioShare_follows_the_screen_every_frame()
    {
        var (ui, own, _) = Stage(1920, 1080);
        ui.AddComponent<FixScreenRatioShare>();
        _rig.Frame();
        Assert.Equal(new Rect(0, 0, 1, 1), own.Rect);

        _rig.Backend.ScreenWidth = 2400;
        _rig.Frame();

        Assert.Equal(0.1f, own.Rect.X, 1e-5f);
        Assert.Equal(0.8f, own.Rect.Width, 1e-5f);
        Assert.Equal(1f, ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(2400, 1080, 1.25f, 1f, 1f, 1f)]
    [InlineData(1920, 1440, 1f, 1.3333334f, 1f, 0f)]
    public void FixScreenRatio_sets_the_scaler_once_and_leaves_the_cameras(int width, int height, float rateW, float rateH, float windowRate, float match)
    {
        var (ui, own, world) = Stage(width, height);

        var fix = ui.AddComponent<FixScreenRatio>();
        _rig.Backend.ScreenWidth = 1000;
        _rig.Frame();

        Assert.Equal(rateW, fix.rateW, 1e-5f);
        Assert.Equal(rateH, fix.rateH, 1e-5f);
        Assert.Equal(windowRate, FixScreenRatio.windowRate, 1e-5f);
        Assert.Equal(match, ui.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(new Rect(0, 0, 1, 1), own.Rect);
        Assert.Equal(new Rect(0, 0, 1, 1), world.Rect);
        Assert.Same(own, fix.camera3D);
    }

    [Fact]
    public void Missing_scaler_canvas_and_cameras_are_skipped()
    {
        _rig.Backend.ScreenWidth = 2400;
        _rig.Backend.ScreenHeight = 1080;
        var share = _rig.Runtime.CreateObject("bare").AddComponent<FixScreenRatioShare>();
        _rig.Frame();
        var fix = _rig.Runtime.CreateObject("bare2").AddComponent<FixScreenRatio>();
        Assert.Equal(1f, FixScreenRatioShare.windowRate);
        Assert.Equal(1.25f, share.rateW);
        Assert.Null(fix.canvasScaler);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
