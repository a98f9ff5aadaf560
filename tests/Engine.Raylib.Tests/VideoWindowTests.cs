using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Engine.Video;
using Pesk.Testing.Video;
using RL = Raylib_cs.Raylib;

namespace Pesk.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class VideoWindowTests(WindowFixture window)
{
    private const int H = WindowFixture.Height;

    [Fact]
    public void A_playing_clip_reaches_the_screen_on_a_raw_image_and_a_sprite_picture_by_picture()
    {
        var rt = new Runtime(window.Backend);
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5; // 24 px a unit
        cam.BackgroundColor = new Color(0, 0, 0, 1);

        // The clip at its own size on a raw image, bottom left at (0, 60).
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var screenRect = new RectTransform();
        rt.CreateObject("Screen", screenRect, canvasRect);
        screenRect.AnchorMin = screenRect.AnchorMax = screenRect.Pivot = Vector2.Zero;
        screenRect.AnchoredPosition = new Vector2(0, 60);
        screenRect.SizeDelta = new Vector2(160, 120);
        screenRect.SceneObject.AddComponent<RawImage>();
        var onImage = screenRect.SceneObject.AddComponent<VideoPlayer>();
        onImage.PlayOnAwake = false;
        onImage.Url = TestClips.Bars();

        // The same clip as a sprite four times its size: 152 x 115 px around (240, 120).
        var sprite = rt.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(80 / 24f, 0, 0);
        sprite.Transform.LocalScale = new Vector3(4, 4, 1);
        var onSprite = sprite.SceneObject.AddComponent<VideoPlayer>();
        onSprite.PlayOnAwake = false;
        onSprite.Url = TestClips.Bars(container: "webm");

        onImage.Play();
        onSprite.Play();
        var seen = new List<(long Player, int Screen)>();
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (seen.Count < 3 && DateTime.UtcNow < deadline)
            {
                rt.Tick(1 / 30.0);
                Thread.Sleep(15);
                var frame = onImage.Frame;
                if (frame < 0 || seen.Any(s => s.Player == frame) || frame < seen.Count * 15)
                    continue;
                var path = Path.Combine(dir.FullName, $"video-{frame}.png");
                Assert.True(window.Backend.SaveScreenshot(path));
                var image = RL.LoadImage(path);
                try
                {
                    (byte R, byte G, byte B) At(int x, int y)
                    {
                        var c = RL.GetImageColor(image, x, H - 1 - y);
                        return (c.R, c.G, c.B);
                    }

                    var number = 0;
                    for (var k = 0; k < TestClips.Bits; k++)
                    {
                        if (At(12 + 20 * k, 72).G > 128)
                            number |= 1 << k;
                    }
                    seen.Add((frame, number));
                    Assert.True(TestClips.Near(At(125, 150), TestClips.BarColours[5]), "raw image, red bar: " + At(125, 150));
                    Assert.True(TestClips.Near(At(283, 148), TestClips.BarColours[5]), "sprite, red bar: " + At(283, 148));
                    Assert.True(TestClips.Near(At(305, 148), TestClips.BarColours[6]), "sprite, blue bar: " + At(305, 148));
                    Assert.True(TestClips.Near(At(200, 30), (0, 0, 0), 4), "the background around them");
                }
                finally
                {
                    RL.UnloadImage(image);
                }
            }
        }
        finally
        {
            dir.Delete(true);
            rt.Shutdown();
        }
        // Each screenshot shows the very picture the player had shown: the texture went up every time it changed.
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(s.Player, s.Screen));
        Assert.True(seen[^1].Screen >= 30, string.Join(", ", seen));
    }
}
