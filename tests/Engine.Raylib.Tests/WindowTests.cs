using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Pesk.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;
    private readonly WindowFixture _window;

    public WindowTests(WindowFixture window)
    {
        _window = window;
    }

    private static Texture2D Solid(string name, int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = 255;
        }
        return Texture2D.FromPixels(name, w, h, px);
    }

    private static RectTransform Rect(Runtime rt, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var t = new RectTransform();
        rt.CreateObject(name, t, parent);
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = position;
        t.SizeDelta = size;
        return t;
    }

    private sealed class Shot : IDisposable
    {
        private readonly Raylib_cs.Image _image;

        public Shot(string path)
        {
            _image = RL.LoadImage(path);
            Assert.Equal(W, _image.Width);
            Assert.Equal(H, _image.Height);
        }

        /// <summary>The pixel at (x, y) with y counted from the bottom, as the engine does.</summary>
        public (int r, int g, int b) At(int x, int y)
        {
            var c = RL.GetImageColor(_image, x, H - 1 - y);
            return (c.R, c.G, c.B);
        }

        public int CountBright(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (r > 160 && g > 160 && b > 160)
                        n++;
                }
            }
            return n;
        }

        public void Dispose() => RL.UnloadImage(_image);
    }

    [Theory]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0x4E00, 400, 28)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0x4E00, 60, 64)]
    [InlineData("/usr/share/fonts/truetype/tlwg/Loma.ttf", 0x0E01, 90, 28)]
    public unsafe void GlyphAtlasesGiveEveryDrawnGlyphItsOwnPlaceInTheTexture(string file, int first, int count, int size)
    {
        using var atlas = new GlyphAtlas(FontFace.Load(file), size);
        for (var cp = first; cp < first + count; cp++)
            atlas.Require(cp);
        atlas.Flush();
        Assert.True(atlas.Loaded);
        var font = atlas.Font;
        var placed = new List<Raylib_cs.Rectangle>();
        for (var cp = first; cp < first + count; cp++)
        {
            var i = atlas.IndexOf(cp);
            Assert.True(i >= 0, $"U+{cp:X4} has no glyph");
            var rec = font.Recs[i];
            var image = font.Glyphs[i].Image;
            Assert.Equal((image.Width, image.Height), ((int)rec.Width, (int)rec.Height));
            Assert.True(rec.X >= 0 && rec.Y >= 0 && rec.X + rec.Width <= font.Texture.Width && rec.Y + rec.Height <= font.Texture.Height,
                $"U+{cp:X4} at ({rec.X}, {rec.Y}, {rec.Width}, {rec.Height}) leaves the {font.Texture.Width}x{font.Texture.Height} texture");
            if (rec.Width > 0)
            {
                Assert.DoesNotContain(placed, o => rec.X < o.X + o.Width && o.X < rec.X + rec.Width && rec.Y < o.Y + o.Height && o.Y < rec.Y + rec.Height);
                placed.Add(rec);
            }
        }
        Assert.True(placed.Count > count / 2);
    }

    [Fact]
    public void Draws_sprites_images_render_textures_and_Chinese_and_Thai_text()
    {
        var rt = new Runtime(_window.Backend);
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5; // 240 px for 10 units: 24 px a unit
        cam.BackgroundColor = new Color(0, 0, 1, 0);
        cam.CullingMask = ~(1 << 8);

        // A red sprite of one unit at (-4, 0): pixels 52..76 across, 108..132 up.
        var sprite = rt.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole(Solid("red", 16, 16, 255, 0, 0), 16);
        sprite.Transform.Position = new Vector3(-4, 0, 0);

        // A camera drawing into a render texture: yellow with a red upper half.
        var target = new RenderTexture(64, 64);
        var rtCam = rt.CreateObject("RT Camera").AddComponent<Camera>();
        rtCam.Transform.Position = new Vector3(100, 0, -10);
        rtCam.OrthographicSize = 1;
        rtCam.TargetTexture = target;
        rtCam.BackgroundColor = new Color(1, 1, 0, 1);
        rtCam.CullingMask = 1 << 8;
        var upper = rt.CreateObject("Upper").AddComponent<SpriteRenderer>();
        upper.SceneObject.Layer = 8;
        upper.Sprite = Sprite.Whole(Solid("red2", 2, 1, 255, 0, 0), 1);
        upper.Transform.Position = new Vector3(100, 0.5f, 0);

        var canvasRect = new RectTransform();
        var canvas = rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var green = Rect(rt, "Green", canvasRect, new Vector2(200, 20), new Vector2(100, 40)).SceneObject.AddComponent<Image>();
        green.Color = new Color(0, 1, 0);
        var raw = Rect(rt, "Raw", canvasRect, new Vector2(230, 120), new Vector2(64, 64)).SceneObject.AddComponent<RawImage>();
        raw.Texture = target;
        // A PNG texture, and a radial fill at a quarter: only its lower-left quadrant shows.
        var magenta = Texture2D.FromPng("magenta", Png.Solid(8, 8, 255, 0, 255));
        var dial = Rect(rt, "Dial", canvasRect, new Vector2(120, 20), new Vector2(60, 60)).SceneObject.AddComponent<Image>();
        dial.Sprite = Sprite.Whole(magenta);
        dial.Type = ImageType.Filled;
        dial.FillAmount = 0.25f;
        var zh = Rect(rt, "Chinese", canvasRect, new Vector2(10, 190), new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        zh.Value = "中文测试";
        zh.FontSize = 28;
        var th = Rect(rt, "Thai", canvasRect, new Vector2(10, 140), new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        th.Value = "ภาษาไทย";
        th.FontSize = 28;

        for (var i = 0; i < 3; i++)
            rt.Tick(1 / 60.0);

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // A folder that does not exist yet: the backend makes it.
            var path = Path.Combine(dir.FullName, "shots", "scene.png");
            Assert.True(_window.Backend.SaveScreenshot(path));
            using var shot = new Shot(path);
            Assert.Equal((0, 0, 255), shot.At(160, 60));
            Assert.Equal((255, 0, 0), shot.At(64, 120));
            Assert.Equal((0, 0, 255), shot.At(40, 120));
            Assert.Equal((0, 255, 0), shot.At(250, 40));
            Assert.Equal((255, 0, 0), shot.At(262, 176));
            Assert.Equal((255, 255, 0), shot.At(262, 128));

            Assert.Equal((255, 0, 255), shot.At(135, 35));
            Assert.Equal((0, 0, 255), shot.At(165, 65));
            Assert.Equal((0, 0, 255), shot.At(165, 35));

            var zhPixels = shot.CountBright(10, 190, 210, 230);
            var thPixels = shot.CountBright(10, 140, 210, 180);
            Assert.True(zhPixels > 100, $"Chinese text drew {zhPixels} bright pixels");
            Assert.True(thPixels > 60, $"Thai text drew {thPixels} bright pixels");
            // Text stays inside the width its layout measured.
            var zhWidth = (int)MathF.Ceiling(zh.Layout.Width);
            Assert.Equal(0, shot.CountBright(10 + zhWidth + 3, 190, 210, 230));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>Colours every character's cell red at the bottom and blue at the top.</summary>
    private sealed class RedToBlue : Component, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh)
        {
            for (var k = 0; k < mesh.TextRuns.Count; k++)
            {
                var run = mesh.TextRuns[k];
                var colors = new Color[4 * run.Text.EnumerateRunes().Count()];
                for (var i = 0; i < colors.Length; i += 4)
                {
                    colors[i] = colors[i + 3] = new Color(1, 0, 0);
                    colors[i + 1] = colors[i + 2] = new Color(0, 0, 1);
                }
                mesh.TextRuns[k] = run with { GlyphColors = colors };
            }
        }
    }

    [Fact]
    public void Text_with_cell_colours_shades_each_glyph_from_its_cell_corners()
    {
        var rt = new Runtime(_window.Backend);
        rt.CreateObject("Camera").AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0, 1);
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var label = Rect(rt, "Label", canvasRect, new Vector2(20, 40), new Vector2(280, 160)).SceneObject.AddComponent<Text>();
        label.Value = "HHH";
        label.FontSize = 120;
        label.Alignment = TextAnchor.MiddleCenter;
        label.SceneObject.AddComponent<RedToBlue>();
        for (var i = 0; i < 3; i++)
            rt.Tick(1 / 60.0);

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "gradient.png");
            Assert.True(_window.Backend.SaveScreenshot(path));
            using var shot = new Shot(path);
            // Lit pixels of the glyphs, row by row from the bottom: red falls and blue rises.
            var rows = new List<(int y, double red, double blue)>();
            for (var y = 40; y < 200; y++)
            {
                double red = 0, blue = 0;
                var lit = 0;
                for (var x = 20; x < 300; x++)
                {
                    var (r, _, b) = shot.At(x, y);
                    if (r + b < 120)
                        continue;
                    red += r;
                    blue += b;
                    lit++;
                }
                if (lit > 10)
                    rows.Add((y, red / lit, blue / lit));
            }
            Assert.True(rows.Count > 40, $"the glyphs lit {rows.Count} rows");
            var (low, high) = (rows[2], rows[^3]);
            Assert.True(low.red > 2 * low.blue, $"near the bottom: red {low.red:F0}, blue {low.blue:F0}");
            Assert.True(high.blue > 2 * high.red, $"near the top: red {high.red:F0}, blue {high.blue:F0}");
            // The share of blue grows row by row (edge rows are dimmer, not bluer).
            static double Share((int y, double red, double blue) r) => r.blue / (r.red + r.blue);
            Assert.True(rows.Zip(rows.Skip(4)).All(p => Share(p.Second) >= Share(p.First) - 0.02),
                "blue does not rise steadily: " + string.Join(" ", rows.Select(r => $"{r.y}:{r.red:F0}/{r.blue:F0}")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Runs_of_quads_of_one_texture_keep_the_drawing_order_across_textures_and_text()
    {
        var rt = new Runtime(_window.Backend);
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5; // 24 px a unit
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var red = Sprite.Whole(Solid("run-red", 4, 4, 255, 0, 0), 4);
        var green = Sprite.Whole(Solid("run-green", 4, 4, 0, 255, 0), 4);
        // Red, red, green, red by sorting order, each one unit further right and half a unit over the last:
        // two runs of red around a green one; where they overlap the later one shows.
        var sprites = new[] { red, red, green, red };
        for (var i = 0; i < sprites.Length; i++)
        {
            var r = rt.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i];
            r.SortingOrder = i;
            r.Transform.Position = new Vector3(-3 + i * 0.5f, 0, 0);
        }
        // A label between the quads of the screen canvas, over the sprites' right side.
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var label = Rect(rt, "Label", canvasRect, new Vector2(180, 100), new Vector2(100, 40)).SceneObject.AddComponent<Text>();
        label.Value = "WWWW";
        label.FontSize = 28;
        label.Color = new Color(1, 1, 1);
        var after = Rect(rt, "After", canvasRect, new Vector2(200, 20), new Vector2(40, 40)).SceneObject.AddComponent<Image>();
        after.Sprite = red;
        for (var i = 0; i < 3; i++)
            rt.Tick(1 / 60.0);

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "runs.png");
            Assert.True(_window.Backend.SaveScreenshot(path));
            using var shot = new Shot(path);
            // Sprite i covers x from 160 + (-3.5 + 0.5 i) * 24: 76..100, 88..112, 100..124, 112..136.
            Assert.Equal((255, 0, 0), shot.At(82, 120));
            Assert.Equal((255, 0, 0), shot.At(94, 120));
            Assert.Equal((0, 255, 0), shot.At(106, 120));
            Assert.Equal((255, 0, 0), shot.At(118, 120));
            Assert.Equal((255, 0, 0), shot.At(130, 120));
            Assert.Equal((255, 0, 0), shot.At(220, 40));
            Assert.True(shot.CountBright(180, 100, 280, 140) > 50);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Every_language_of_the_host_screens_draws()
    {
        string[] texts =
        [
            "正在检查更新中~",
            "Checking for updates~",
            "Đang kiểm tra cập nhật~",
            "กำลังตรวจสอบการอัปเดต~",
            "Sedang memeriksa pembaruan~",
            "アップデートを確認しています~",
            "<b>粗体</b> <i>Italic</i> <color=#ff0000>红</color>",
        ];
        var rt = new Runtime(_window.Backend);
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        for (var i = 0; i < texts.Length; i++)
        {
            var label = Rect(rt, "line" + i, canvasRect, new Vector2(4, H - 32 * (i + 1)), new Vector2(W - 8, 32)).SceneObject.AddComponent<Text>();
            label.Value = texts[i];
            label.FontSize = 18;
            label.Alignment = TextAnchor.MiddleLeft;
        }
        rt.Tick(1 / 60.0);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "languages.png");
            Assert.True(_window.Backend.SaveScreenshot(path));
            if (Environment.GetEnvironmentVariable("PESK_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(path, Path.Combine(keep, "languages.png"), true);
            using var shot = new Shot(path);
            for (var i = 0; i < texts.Length - 1; i++)
            {
                var bright = shot.CountBright(4, H - 32 * (i + 1), W - 4, H - 32 * i);
                Assert.True(bright > 40, $"\"{texts[i]}\" drew {bright} bright pixels");
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_cursor_hides_and_shows_with_the_runtime_flag()
    {
        var rt = new Runtime(_window.Backend);
        try
        {
            rt.CursorVisible = false;
            rt.Tick(1 / 60.0);
            Assert.True(RL.IsCursorHidden());
            rt.Tick(1 / 60.0);
            Assert.True(RL.IsCursorHidden());
        }
        finally
        {
            rt.CursorVisible = true;
            rt.Tick(1 / 60.0);
        }
        Assert.False(RL.IsCursorHidden());
    }

    [Fact]
    public void Render_textures_read_back_top_row_first()
    {
        var rt = new Runtime(_window.Backend);
        var target = new RenderTexture(16, 16);
        var cam = rt.CreateObject("RT Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        cam.TargetTexture = target;
        cam.BackgroundColor = new Color(1, 1, 0, 1);
        var upper = rt.CreateObject("Upper").AddComponent<SpriteRenderer>();
        upper.Sprite = Sprite.Whole(Solid("red", 2, 1, 255, 0, 0), 1);
        upper.Transform.Position = new Vector3(0, 0.5f, 0);
        Assert.False(_window.Backend.TryReadPixels(target, out _));
        rt.Tick(1 / 60.0);
        Assert.True(_window.Backend.TryReadPixels(target, out var px));
        Assert.Equal(16 * 16 * 4, px.Length);
        Assert.Equal(new byte[] { 255, 0, 0 }, px[..3]);
        var bottom = (15 * 16 + 8) * 4;
        Assert.Equal(new byte[] { 255, 255, 0 }, px[bottom..(bottom + 3)]);
    }

    [Fact]
    public void Shader_uniforms_of_consecutive_draws_stay_separate()
    {
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform vec4 tint;
            out vec4 finalColor;
            void main() { finalColor = tint; }
            """;
        Assert.True(_window.Backend.RegisterShader("Test/Tint", null, fragment));
        var rt = new Runtime(_window.Backend);
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var white = Sprite.Whole(Solid("white", 16, 16, 255, 255, 255), 16);
        var shared = new Material("Test/Tint");
        for (var i = 0; i < 3; i++)
        {
            var r = rt.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = white;
            r.Transform.Position = new Vector3(-2 + 2 * i, 0, 0);
            r.SharedMaterial = shared;
            var block = new MaterialPropertyBlock();
            block.SetColor("tint", i switch { 0 => new Color(1, 0, 0), 1 => new Color(0, 1, 0), _ => new Color(0, 0, 1) });
            r.SetPropertyBlock(block);
        }
        rt.Tick(1 / 60.0);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "tint.png");
            Assert.True(_window.Backend.SaveScreenshot(path));
            using var shot = new Shot(path);
            Assert.Equal((255, 0, 0), shot.At(160 - 48, 120));
            Assert.Equal((0, 255, 0), shot.At(160, 120));
            Assert.Equal((0, 0, 255), shot.At(160 + 48, 120));
            Assert.Equal((0, 0, 0), shot.At(10, 10));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Frames_reach_the_screen_when_the_loop_ends_them_in_time_and_otherwise_once_the_next_is_drawn()
    {
        var rt = new Runtime(_window.Backend);
        var camera = rt.CreateObject("Camera").AddComponent<Camera>();
        IFrameClock clock = _window.Backend;
        using var screen = new XScreen(WindowFixture.Title);
        (int, int, int) red = (255, 0, 0), green = (0, 255, 0), blue = (0, 0, 255);

        // A frame rate with time to spare: the frame is shown when the loop ends it.
        camera.BackgroundColor = new Color(1, 0, 0, 1);
        clock.BeginFrame();
        rt.Tick(1 / 4.0);
        clock.EndFrame(4);
        Assert.Equal(red, screen.Await(W / 2, H / 2, red));

        // As fast as it can: each frame is shown when the next has been updated, before it is drawn.
        camera.BackgroundColor = new Color(0, 1, 0, 1);
        clock.BeginFrame();
        rt.Tick(1 / 60.0);
        clock.EndFrame(0);
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        clock.BeginFrame();
        rt.Tick(1 / 60.0);
        Assert.Equal(green, screen.Await(W / 2, H / 2, green));
        clock.EndFrame(0);
        // The frame the loop left is shown on demand.
        _window.Backend.Present();
        Assert.Equal(blue, screen.Await(W / 2, H / 2, blue));
    }

    [Fact]
    public void Pointer_and_keys_from_the_display_arrive_press_by_press_and_escape_does_not_close_the_window()
    {
        var rt = new Runtime(_window.Backend);
        rt.CreateObject("Camera").AddComponent<Camera>();
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        rt.CreateObject("EventSystem").AddComponent<EventSystem>();
        var buttonRect = Rect(rt, "Button", canvasRect, new Vector2(100, 40), new Vector2(80, 40));
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rt.Tick(1 / 60.0);

        var window = Xdotool("search", "--name", WindowFixture.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // Window coordinates count from the top: (140, 240 - 60) is the button's centre.
        Xdotool("mousemove", "--window", window, "140", (H - 60).ToString());
        // The X server moves the pointer in its own time; wait a little for it.
        for (var i = 0; i < 100 && rt.Input.PointerPosition != new Vector2(140, 60); i++)
        {
            Thread.Sleep(10);
            rt.Tick(1 / 60.0);
        }
        Assert.Equal(new Vector2(140, 60), rt.Input.PointerPosition);
        Xdotool("mousedown", "1");
        Frames(rt, 3);
        Xdotool("mouseup", "1");
        Frames(rt, 3);
        Assert.Equal(1, clicks);

        // Presses and releases come one by one from the X server, however close together.
        Assert.True(_window.Backend.ReadsInputEvents, "the window reads raylib's per-frame state, not the X server's events");
        Xdotool("click", "1");
        Thread.Sleep(50);
        Frames(rt, 3);
        Assert.Equal(2, clicks);
        // Five clicks before one frame: each its own press and release, in order, one change a frame.
        Xdotool("click", "--repeat", "5", "--delay", "1", "1");
        Thread.Sleep(50);
        var downs = 0;
        for (var i = 0; i < 15; i++)
        {
            rt.Tick(1 / 60.0);
            downs += rt.Input.GetMouseButtonDown(0) ? 1 : 0;
        }
        Assert.Equal(5, downs);
        Assert.Equal(7, clicks);

        // Keys go to the window under the pointer; a tap is down in one frame and up in the next.
        var (escapeDown, escapeHeld, escapeUp) = (0, 0, 0);
        Xdotool("key", "Escape");
        Thread.Sleep(50);
        for (var i = 0; i < 4; i++)
        {
            rt.Tick(1 / 60.0);
            escapeDown += rt.Input.GetKeyDown(KeyCode.Escape) ? 1 : 0;
            escapeHeld += rt.Input.GetKey(KeyCode.Escape) ? 1 : 0;
            escapeUp += rt.Input.GetKeyUp(KeyCode.Escape) ? 1 : 0;
        }
        Assert.Equal((1, 1, 1), (escapeDown, escapeHeld, escapeUp));
        Assert.False(_window.Backend.CloseRequested);

        Xdotool("type", "--delay", "50", "ab");
        var typed = "";
        for (var i = 0; i < 10; i++)
        {
            rt.Tick(1 / 60.0);
            typed += rt.Input.InputString;
        }
        Assert.Equal("ab", typed);
    }

    private static void Frames(Runtime rt, int n)
    {
        for (var i = 0; i < n; i++)
            rt.Tick(1 / 60.0);
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
