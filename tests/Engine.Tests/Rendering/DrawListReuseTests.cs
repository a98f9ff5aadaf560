using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Tests.UI;
using Pesk.Engine.UI;
using Pesk.Testing.UI;

namespace Pesk.Engine.Tests.Rendering;

/// <summary>The draw list a backend rebuilds in place, frame after frame, against a fresh build of the same frame.</summary>
[Collection("sorting layers")]
public sealed class DrawListReuseTests
{
    private sealed class Scene
    {
        public readonly HeadlessBackend Backend = new(640, 480) { CaptureDrawList = true };
        public readonly Runtime Runtime;
        public readonly List<SpriteRenderer> Sprites = new();
        public readonly List<Text> Labels = new();
        public readonly List<Image> Images = new();
        public readonly Camera Main, Second, Offscreen;
        public readonly Canvas Overlay, Popup, CameraCanvas;
        public readonly CanvasGroup Group;
        public readonly Image Gauge;
        public readonly RectTransform Content;

        public Scene()
        {
            Runtime = new Runtime(Backend);
            var tex = UiScene.Texture(32, 32);
            var sprite = Sprite.Whole(tex, 32);
            var sliced = new Sprite("sliced", tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32, new Vector4(4, 4, 4, 4));
            Main = CameraAt("main", 0);
            Second = CameraAt("second", 1);
            Second.ClearFlags = CameraClearFlags.Depth;
            Second.Rect = new Rect(0.5f, 0, 0.5f, 1);
            Offscreen = CameraAt("offscreen", 2);
            Offscreen.TargetTexture = new RenderTexture(64, 64);
            string[] layers = ["Back", "Default", "Front"];
            for (var i = 0; i < 24; i++)
            {
                var r = Runtime.CreateObject("sprite" + i).AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingLayerName = layers[i % 3];
                r.SortingOrder = i % 4;
                r.Transform.Position = new Vector3(-4 + i % 8, -2 + i / 8, i % 3);
                Sprites.Add(r);
            }

            Overlay = NewCanvas("overlay");
            Group = Overlay.SceneObject.AddComponent<CanvasGroup>();
            for (var i = 0; i < 6; i++)
            {
                var img = Box("image" + i, 20 + i * 60, 20, 50, 50, Overlay.Transform).SceneObject.AddComponent<Image>();
                img.Sprite = i % 2 == 0 ? sliced : sprite;
                img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
                Images.Add(img);
            }
            Gauge = Box("gauge", 20, 420, 50, 50, Overlay.Transform).SceneObject.AddComponent<Image>();
            Gauge.Sprite = sprite;
            Gauge.Type = ImageType.Filled;
            Gauge.FillMethod = FillMethod.Radial360;
            for (var i = 0; i < 4; i++)
            {
                var label = Box("label" + i, 20, 100 + i * 30, 300, 28, Overlay.Transform).SceneObject.AddComponent<Text>();
                label.Value = i % 2 == 0 ? $"Gold <color=#ffcc00ff>{i}</color> <b>won</b>" : "Plain " + i;
                Labels.Add(label);
            }
            var view = Box("view", 400, 100, 200, 150, Overlay.Transform);
            view.SceneObject.AddComponent<RectMask2D>();
            Content = Box("content", 0, -100, 200, 300, view);
            for (var i = 0; i < 6; i++)
            {
                var row = Box("row" + i, 0, i * 50, 200, 45, Content);
                row.SceneObject.AddComponent<Image>().Sprite = sliced;
                var label = Box("text", 0, 0, 200, 45, row).SceneObject.AddComponent<Text>();
                label.Value = "Row " + i;
                Labels.Add(label);
            }

            Popup = NewCanvas("popup", Overlay.Transform);
            Popup.OverrideSorting = true;
            Popup.SortingOrder = 5;
            Labels.Add(Box("popup text", 100, 300, 200, 40, Popup.Transform).SceneObject.AddComponent<Text>());
            Labels[^1].Value = "Popup";

            CameraCanvas = NewCanvas("camera canvas");
            CameraCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            CameraCanvas.WorldCamera = Main;
            CameraCanvas.SortingLayerName = "Default";
            CameraCanvas.SortingOrder = 2;
            Images.Add(Box("camera image", 10, 400, 80, 40, CameraCanvas.Transform).SceneObject.AddComponent<Image>());
        }

        private Camera CameraAt(string name, float depth)
        {
            var cam = Runtime.CreateObject(name).AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Depth = depth;
            return cam;
        }

        private Canvas NewCanvas(string name, Transform? parent = null)
        {
            var t = new RectTransform();
            Runtime.CreateObject(name, t, parent);
            if (parent is not null)
            {
                t.AnchorMin = Vector2.Zero;
                t.AnchorMax = Vector2.One;
                t.SizeDelta = Vector2.Zero;
            }
            return t.SceneObject.AddComponent<Canvas>();
        }

        private RectTransform Box(string name, float x, float y, float w, float h, Transform parent) =>
            UiBuilder.Box(Runtime, name, x, y, w, h, parent);
    }

    [Fact]
    public void A_rebuilt_list_equals_a_fresh_build_while_the_scene_changes()
    {
        SortingLayer.Define(["Back", "Default", "Front"]);
        try
        {
            var s = new Scene();
            var rng = new Random(7);
            DrawList? first = null;
            for (var f = 0; f < 60; f++)
            {
                Change(s, f, rng);
                s.Runtime.Tick(1 / 60.0);
                var reused = s.Backend.LastDrawList!;
                first ??= reused;
                Assert.Same(first, reused);
                AssertSameList(DrawListBuilder.Build(s.Runtime), reused, f);
            }
        }
        finally
        {
            SortingLayer.Define(["Default"]);
        }
    }

    [Fact]
    public void A_reused_text_run_takes_the_labels_new_text_colour_and_place()
    {
        var s = new Scene();
        s.Runtime.Tick(1 / 60.0);
        var label = s.Labels[1];
        TextRun Run() => s.Backend.LastDrawList!.Commands.Single(c => c.Source == label && c.Text is not null).Text!;
        var origin = Run().Origin;
        label.Value = "Changed";
        s.Runtime.Tick(1 / 60.0);
        Assert.Equal("Changed", Run().Text);
        label.Color = new Color(1, 0, 0, 1);
        s.Runtime.Tick(1 / 60.0);
        Assert.Equal(new Color(1, 0, 0, 1), Run().Color);
        label.Transform.LocalPosition += new Vector3(5, 0, 0);
        s.Runtime.Tick(1 / 60.0);
        Assert.Equal(origin.X + 5, Run().Origin.X, 3);
        // A fresh build keeps its runs when the backend's list is rebuilt.
        var fresh = DrawListBuilder.Build(s.Runtime).Commands.Single(c => c.Source == label && c.Text is not null).Text!;
        label.Value = "Again";
        s.Runtime.Tick(1 / 60.0);
        Assert.Equal("Changed", fresh.Text);
        Assert.Equal("Again", Run().Text);
    }

    /// <summary>Each frame changes something the builder sorts, filters or caches by.</summary>
    private static void Change(Scene s, int f, Random rng)
    {
        foreach (var r in s.Sprites)
        {
            if (rng.Next(3) == 0)
                r.Transform.Position += new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            if (rng.Next(5) == 0)
                r.SortingOrder = rng.Next(-2, 4);
            if (rng.Next(9) == 0)
                r.SortingLayerName = rng.Next(3) switch { 0 => "Back", 1 => "Front", _ => "Nowhere" };
            if (rng.Next(11) == 0)
                r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
        }
        if (f % 3 == 0)
            s.Labels[f % s.Labels.Count].Value = f % 2 == 0 ? $"Frame <color=#00ff00ff>{f}</color> <i>now</i>" : "Frame " + f;
        if (f % 5 == 0)
            s.Labels[(f + 1) % s.Labels.Count].Color = new Color(1, f % 2, 0.5f, 1);
        if (f % 4 == 1)
            s.Images[f % s.Images.Count].SceneObject.SetActive(!s.Images[f % s.Images.Count].SceneObject.ActiveSelf);
        s.Gauge.FillAmount = f % 11 / 10f;
        s.Gauge.FillClockwise = f % 2 == 0;
        s.Group.Alpha = f % 7 == 6 ? 0 : 0.5f + f % 5 * 0.1f;
        s.Content.AnchoredPosition = new Vector2(0, -100 + f % 10 * 15);
        s.Popup.SortingOrder = f % 6 < 3 ? 5 : -5;
        if (f % 8 == 4)
            (s.Main.Depth, s.Second.Depth) = (s.Second.Depth, s.Main.Depth);
        s.Second.Enabled = f % 10 < 7;
        s.Offscreen.Enabled = f % 9 < 5;
        s.Overlay.Enabled = f % 13 != 12;
        s.CameraCanvas.SortingOrder = f % 4 - 2;
        if (f % 15 == 7)
        {
            var victim = s.Sprites[rng.Next(s.Sprites.Count)];
            s.Sprites.Remove(victim);
            victim.SceneObject.Destroy();
            var born = s.Runtime.CreateObject("born" + f).AddComponent<SpriteRenderer>();
            born.Sprite = s.Sprites[0].Sprite;
            born.SortingOrder = f % 3;
            s.Sprites.Add(born);
        }
    }

    private static void AssertSameList(DrawList expected, DrawList actual, int frame)
    {
        Assert.Equal(expected.ScreenWidth, actual.ScreenWidth);
        Assert.Equal(expected.ScreenHeight, actual.ScreenHeight);
        Assert.True(expected.Passes.Count == actual.Passes.Count, $"frame {frame}: {expected.Passes.Count} passes expected, {actual.Passes.Count} drawn");
        for (var p = 0; p < expected.Passes.Count; p++)
        {
            var e = expected.Passes[p];
            var a = actual.Passes[p];
            Assert.True(e.Camera == a.Camera && e.Target == a.Target && e.Viewport == a.Viewport && e.ClearColor == a.ClearColor && e.Background == a.Background,
                $"frame {frame}, pass {p}: expected {e}, drawn {a}");
            Assert.True(e.Commands.Count == a.Commands.Count, $"frame {frame}, pass {p}: {e.Commands.Count} commands expected, {a.Commands.Count} drawn");
            for (var c = 0; c < e.Commands.Count; c++)
                Assert.True(e.Commands[c] == a.Commands[c], $"frame {frame}, pass {p}, command {c}: expected {e.Commands[c]}, drawn {a.Commands[c]}");
        }
    }
}
