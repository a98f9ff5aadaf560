using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Diagnostics;

public sealed class ScreenShotTests
{
    // Each pixel tells where it is: R and the low half of G hold x, B and the high half of G hold y.
    private static byte[] Positions(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)((x >> 8) | ((y >> 8) << 4));
                rgba[i + 2] = (byte)y;
                rgba[i + 3] = 7;
            }
        }
        return rgba;
    }

    private static (int X, int Y) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i] | ((rgba[i + 1] & 0xF) << 8), rgba[i + 2] | ((rgba[i + 1] >> 4) << 8));
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720, 320, 360)]
    [InlineData(800, 600, 800, 600, 0, 0)]
    [InlineData(801, 600, 100, 1, 350, 599)]
    public void The_region_is_centred_across_and_sits_on_the_bottom(int sw, int sh, int w, int h, int left, int top)
    {
        var cut = CaptrueScreenShot.CropBottomCentre(Positions(sw, sh), sw, sh, w, h);
        Assert.Equal(w * h * 4, cut.Length);
        Assert.Equal((left, top), At(cut, w, 0, 0));
        Assert.Equal((left + w - 1, sh - 1), At(cut, w, w - 1, h - 1));
        Assert.All(Enumerable.Range(0, w * h), p => Assert.Equal(255, cut[p * 4 + 3]));
    }

    [Fact]
    public void The_callback_gets_the_region_of_the_cameras_image()
    {
        var backend = new ReadBackBackend(1920, 1080);
        var runtime = new Runtime(backend);
        try
        {
            var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
            var shooter = runtime.CreateObject("Shot").AddComponent<CaptrueScreenShot>();
            Texture2D? shot = null;
            var calls = 0;
            Assert.True(shooter.Capture(camera, new Rect(999, 999, 1280.7f, 720), t => { shot = t; calls++; }));
            for (var i = 0; i < 4; i++)
                runtime.Tick(1.0 / 30);

            Assert.Equal(1, calls);
            Assert.NotNull(shot);
            Assert.Equal((1280, 720), (shot!.Width, shot.Height));
            Assert.Equal((320, 360), At(shot.Pixels!, 1280, 0, 0));
            Assert.Equal((1599, 1079), At(shot.Pixels!, 1280, 1279, 719));
            Assert.Null(camera.TargetTexture);
            var used = Assert.Single(backend.Drawn);
            Assert.Equal((1920, 1080, 24), (used.Width, used.Height, used.Depth));
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void Without_read_back_the_capture_is_logged_and_the_camera_restored()
    {
        using var log = new LogCapture();
        var runtime = new Runtime(new HeadlessBackend(800, 600));
        try
        {
            var camera = runtime.CreateObject("Camera").AddComponent<Camera>();
            var own = new RenderTexture(64, 64);
            camera.TargetTexture = own;
            var shooter = runtime.CreateObject("Shot").AddComponent<CaptrueScreenShot>();
            var called = false;
            shooter.Capture(camera, new Rect(0, 0, 100, 100), _ => called = true);
            shooter.Capture(camera, new Rect(0, 0, 0, 100), _ => called = true);
            for (var i = 0; i < 4; i++)
                runtime.Tick(1.0 / 30);
            Assert.False(called);
            Assert.Same(own, camera.TargetTexture);
            Assert.True(log.Contains(LogType.Error, "CaptrueScreenShot: the camera's image cannot be read back"));
            Assert.True(log.Contains(LogType.Error, "CaptrueScreenShot: nothing to capture"));
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    /// <summary>A headless screen whose cameras' render textures read back as the position pattern once drawn.</summary>
    private sealed class ReadBackBackend(int width, int height) : IBackend, IRenderTextureReader
    {
        private readonly HeadlessBackend _screen = new(width, height);

        public List<RenderTexture> Drawn { get; } = new();

        public int ScreenWidth => _screen.ScreenWidth;

        public int ScreenHeight => _screen.ScreenHeight;

        public bool CloseRequested => false;

        public IInputSource Input => _screen.Input;

        public ITextMeasurer TextMeasurer => _screen.TextMeasurer;

        public IRenderTextureReader RenderTextureReader => this;

        public IAudioDevice Audio => _screen.Audio;

        public IFrameClock Clock => _screen.Clock;

        public void Render(Runtime runtime)
        {
            foreach (var c in Camera.AllCamerasOf(runtime))
            {
                if (c.TargetTexture is { } t && !Drawn.Contains(t))
                    Drawn.Add(t);
            }
            _screen.Render(runtime);
        }

        public bool SaveScreenshot(string path) => false;

        public bool TryReadPixels(RenderTexture texture, out byte[] rgba)
        {
            rgba = Drawn.Contains(texture) ? Positions(texture.Width, texture.Height) : [];
            return rgba.Length > 0;
        }
    }
}
