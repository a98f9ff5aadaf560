using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;
using Pesk.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Pesk.Engine.Raylib.Tests;

/// <summary>Skeletons drawn by the window: a region and a mesh triangle, upright and mirrored, in the world and in the UI.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkeletonWindowTests(WindowFixture window)
{
    private const string Json = """
    {
      "format": "pesk-skeleton", "version": 1,
      "bones": [ { "name": "root" }, { "name": "a", "parent": "root" } ],
      "slots": [ { "name": "square", "bone": "a", "attachment": "square" }, { "name": "tri", "bone": "a", "attachment": "tri" } ],
      "skins": { "default": {
        "square": { "square": { "region": "red", "width": 40, "height": 40 } },
        "tri": { "tri": { "type": "mesh", "region": "green", "uvs": [0, 1, 1, 1, 0.5, 0], "triangles": [0, 1, 2],
                          "vertices": [20, -20, 60, -20, 40, 20] } } } }
    }
    """;

    // A 16x16 texture: the left half red, the right half green.
    private static SkeletonData Load(out Texture2D texture)
    {
        var px = new byte[16 * 16 * 4];
        for (var i = 0; i < 16 * 16; i++)
        {
            var green = i % 16 >= 8;
            px[i * 4] = (byte)(green ? 0 : 255);
            px[i * 4 + 1] = (byte)(green ? 255 : 0);
            px[i * 4 + 3] = 255;
        }
        var halves = texture = Texture2D.FromPixels("halves", 16, 16, px);
        return SkeletonJson.Read("halves", Json, "halves.skeleton.json", name => name switch
        {
            "red" => new Sprite(name, halves, new Rect(1, 1, 6, 14), new(0.5f, 0.5f)),
            "green" => new Sprite(name, halves, new Rect(9, 1, 6, 14), new(0.5f, 0.5f)),
            _ => null,
        });
    }

    [Fact]
    public void Skeleton_regions_and_meshes_draw_upright_mirrored_and_in_the_ui_and_a_sprite_of_their_texture_after_them_keeps_it()
    {
        var data = Load(out var texture);
        var rt = new Runtime(window.Backend);
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // A pixel per unit: the world origin at pixel (160, 120).
        cam.OrthographicSize = WindowFixture.Height / 2f;
        cam.BackgroundColor = new Color(0, 0, 1, 1);

        var upright = rt.CreateObject("upright").AddComponent<SkeletonRenderer>();
        upright.SkeletonData = data;
        upright.Transform.Position = new Vector3(-80, 40, 0);
        var mirrored = rt.CreateObject("mirrored").AddComponent<SkeletonRenderer>();
        mirrored.SkeletonData = data;
        mirrored.Transform.Position = new Vector3(60, -40, 0);
        mirrored.Skeleton!.FlipX = true;
        mirrored.Skeleton.UpdateWorldTransform();
        // After the skeletons' triangles, a quad of the same texture: 24 x 56 pixels around (60, 40).
        var after = rt.CreateObject("after").AddComponent<SpriteRenderer>();
        after.Sprite = new Sprite("after", texture, new Rect(1, 1, 6, 14), new(0.5f, 0.5f), 0.25f);
        after.SortingOrder = 1;
        after.Transform.Position = new Vector3(-100, -80, 0);

        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var box = new RectTransform();
        rt.CreateObject("ui", box, canvasRect);
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.AnchoredPosition = new Vector2(250, 180);
        box.SizeDelta = new Vector2(10, 10);
        box.SceneObject.AddComponent<SkeletonGraphic>().SkeletonData = data;

        for (var i = 0; i < 3; i++)
            rt.Tick(1 / 60.0);
        Assert.Equal(3, window.Backend.LastDrawList!.Commands.Count(c => c.Kind == DrawCommandKind.Mesh));

        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "skeletons.png");
            Assert.True(window.Backend.SaveScreenshot(path));
            var image = RL.LoadImage(path);
            try
            {
                (int, int, int) At(int x, int y)
                {
                    var c = RL.GetImageColor(image, x, WindowFixture.Height - 1 - y);
                    return (c.R, c.G, c.B);
                }
                // Upright: the square around (80, 160), the triangle's middle at (120, 153).
                Assert.Equal((255, 0, 0), At(80, 160));
                Assert.Equal((0, 255, 0), At(120, 153));
                Assert.Equal((0, 0, 255), At(138, 175));
                // Mirrored: the triangle turns over to the left of the square; it still draws.
                Assert.Equal((255, 0, 0), At(220, 80));
                Assert.Equal((0, 255, 0), At(180, 73));
                Assert.Equal((0, 0, 255), At(260, 73));
                // In the UI, the square around the rectangle's pivot at (250, 180).
                Assert.Equal((255, 0, 0), At(262, 190));
                Assert.Equal((0, 255, 0), At(290, 173));
                Assert.Equal((255, 0, 0), At(60, 40));
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
