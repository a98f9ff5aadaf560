using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Testing.UI;

namespace Pesk.Bench;

/// <summary>
/// A game screen as the frame sees it: an overlay canvas with images, labels (some rich text),
/// buttons and a masked scroll list; 200 sprites on sorting layers under two cameras; an event
/// system with the pointer moving over the UI.
/// </summary>
public sealed class UiFrameScene
{
    public const int SpriteCount = 200;

    private readonly List<SpriteRenderer> _sprites = new();
    private int _frame;

    public UiFrameScene()
        : this(new HeadlessBackend(1280, 720) { CaptureDrawList = true })
    {
    }

    /// <summary>The scene on <paramref name="backend"/>, laid out for a 1280 by 720 screen.</summary>
    public UiFrameScene(IBackend backend)
    {
        SortingLayer.Define(["Background", "Default", "Fish", "Effects"]);
        Backend = backend;
        Runtime = new Runtime(Backend);
        var tex = Texture2D.FromPixels("atlas", 64, 64, new byte[64 * 64 * 4]);
        var sprite = Sprite.Whole(tex, 100);
        var sliced = new Sprite("sliced", tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));

        var main = Runtime.CreateObject("main camera").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        main.OrthographicSize = 3.6f;
        var fx = Runtime.CreateObject("effects camera").AddComponent<Camera>();
        fx.Transform.Position = new Vector3(0, 0, -10);
        fx.Depth = 1;
        fx.ClearFlags = CameraClearFlags.Depth;
        fx.CullingMask = 1 << 5;

        string[] layers = ["Background", "Default", "Fish", "Effects"];
        for (var i = 0; i < SpriteCount; i++)
        {
            var r = Runtime.CreateObject("fish" + i).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layers[i % layers.Length];
            r.SortingOrder = i % 7;
            if (i % 10 == 0)
                r.SceneObject.Layer = 5;
            r.Transform.Position = new Vector3(-6 + i % 20 * 0.6f, -3 + i / 20 * 0.6f, i % 3);
            _sprites.Add(r);
        }

        var canvasRect = new RectTransform();
        Runtime.CreateObject("Canvas", canvasRect, null);
        canvasRect.SceneObject.AddComponent<Canvas>();
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();
        for (var i = 0; i < 60; i++)
        {
            var t = Box("image" + i, 10 + i % 15 * 80, 10 + i / 15 * 80, 70, 70, canvasRect);
            var img = t.SceneObject.AddComponent<Image>();
            img.Sprite = i % 4 == 0 ? sliced : sprite;
            img.Type = i % 4 == 0 ? ImageType.Sliced : ImageType.Simple;
            img.RaycastTarget = i % 3 == 0;
            if (i % 10 == 5)
            {
                // Gauges and cooldowns.
                img.Type = ImageType.Filled;
                img.FillMethod = i % 20 == 5 ? FillMethod.Radial360 : FillMethod.Horizontal;
                img.FillAmount = 0.3f + i % 7 * 0.1f;
            }
        }
        for (var i = 0; i < 20; i++)
        {
            var t = Box("label" + i, 10 + i % 5 * 240, 400 + i / 5 * 40, 230, 36, canvasRect);
            var label = t.SceneObject.AddComponent<Text>();
            label.Value = i % 3 == 0 ? $"Score <color=#ffcc00ff>{i * 1000}</color> <b>x{i}</b>" : "Label number " + i;
            label.FontSize = 18;
            label.RaycastTarget = false;
        }
        for (var i = 0; i < 4; i++)
        {
            var t = Box("button" + i, 900 + i * 90, 600, 80, 40, canvasRect);
            var img = t.SceneObject.AddComponent<Image>();
            img.Sprite = sliced;
            img.Type = ImageType.Sliced;
            t.SceneObject.AddComponent<Button>();
            var labelRect = Box("text", 0, 0, 80, 40, t);
            var label = labelRect.SceneObject.AddComponent<Text>();
            label.Value = "Go " + i;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }

        // A header sized by its labels, and a label that fits its text.
        var header = Box("header", 10, 680, 600, 30, canvasRect);
        var bar = header.SceneObject.AddComponent<HorizontalLayoutGroup>();
        bar.ChildControlWidth = true;
        bar.ChildForceExpandWidth = false;
        bar.Spacing = 8;
        for (var i = 0; i < 3; i++)
        {
            var label = Box("header" + i, 0, 0, 100, 30, header).SceneObject.AddComponent<Text>();
            label.Value = i == 1 ? "<b>Room</b> 3" : "Coins 12345";
            label.RaycastTarget = false;
        }
        var fitted = Box("fitted", 700, 680, 10, 30, canvasRect).SceneObject.AddComponent<Text>();
        fitted.Value = "Jackpot <color=#ff0000ff>88888</color>";
        fitted.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        var viewRect = Box("scroll", 1000, 10, 260, 380, canvasRect);
        viewRect.SceneObject.AddComponent<Image>().Sprite = sprite;
        viewRect.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewRect.SceneObject.AddComponent<ScrollRect>();
        var content = Box("content", 0, -600, 260, 980, viewRect);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        scroll.Viewport = viewRect;
        scroll.Content = content;
        scroll.Horizontal = false;
        for (var i = 0; i < 20; i++)
        {
            var row = Box("row" + i, 0, 0, 260, 45, content);
            row.SceneObject.AddComponent<Image>().Sprite = sliced;
            var label = Box("text", 0, 0, 200, 45, row).SceneObject.AddComponent<Text>();
            label.Value = "Row " + i;
            label.RaycastTarget = false;
        }

        Runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public IBackend Backend { get; }

    public Runtime Runtime { get; }

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    /// <summary>Moves the pointer along a loop over the buttons, images and list, then runs a frame of <paramref name="delta"/> seconds.</summary>
    public void Tick(double delta = 1 / 60.0)
    {
        var f = _frame++;
        var x = 20 + f * 37 % 1240;
        var y = 20 + f * 23 % 680;
        Runtime.Input.MovePointer(new Vector2(x, y));
        Runtime.Tick(delta);
    }

    private RectTransform Box(string name, float x, float y, float w, float h, Transform parent) =>
        UiBuilder.Box(Runtime, name, x, y, w, h, parent);
}
