using System.Numerics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(960, 540, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.25f)]
    [InlineData(2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.118034f)]
    [InlineData(2400, 1080, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(2400, 1080, ScreenMatchMode.Shrink, 0f, 1.25f)]
    [InlineData(1280, 1024, ScreenMatchMode.Expand, 0f, 0.6666667f)]
    public void Scale_with_screen_size_gives_the_factor(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        var s = new UiScene(w, h);
        var scaler = s.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, s.Root.Rect.Width, 2);
        Assert.Equal(h / expected, s.Root.Rect.Height, 2);
    }

    [Fact]
    public void Scaled_canvas_still_covers_the_screen_in_pixels()
    {
        var s = new UiScene(2400, 1080);
        var scaler = s.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var corner = s.Rect("corner", s.Root, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100));
        var c = corner.GetWorldCorners();
        Assert.Equal(2400 - 12.5f, c[2].X, 2);
        Assert.Equal(1080 - 12.5f, c[2].Y, 2);
        Assert.Equal(125, c[2].X - c[1].X, 2);

        s.Backend.ScreenWidth = 1920;
        s.Tick();
        Assert.Equal(1f, s.Canvas.ScaleFactor, 4);
        Assert.Equal(1910, corner.GetWorldCorners()[2].X, 2);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor()
    {
        var s = new UiScene(800, 600);
        var scaler = s.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2;
        Assert.Equal(2f, s.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), s.Root.Rect.Size);
        scaler.Enabled = false;
        Assert.Equal(1f, s.Canvas.ScaleFactor);
    }
}
