using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Tests.UI;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.Rendering;

// Sorting layers are shared by all runtimes: tests that define them do not run side by side.
[Collection("sorting layers")]
public sealed class DrawListTests
{
    private static SpriteRenderer SpriteAt(Runtime rt, string name, Vector3 position, int order = 0, string layer = "Default")
    {
        var r = rt.CreateObject(name).AddComponent<SpriteRenderer>();
        r.Transform.Position = position;
        r.Sprite = Sprite.Whole(UiScene.Texture(100, 100), 100);
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    private static Camera CameraAt(Runtime rt, string name, float depth)
    {
        var cam = rt.CreateObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Depth = depth;
        return cam;
    }

    private static string[] Names(IEnumerable<DrawCommand> commands) => commands.Select(c => c.Source!.SceneObject.Name).ToArray();

    [Fact]
    public void Renderers_sort_by_order_then_distance_then_hierarchy()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        CameraAt(rt, "cam", 0);
        SpriteAt(rt, "front", new Vector3(0, 0, -1));
        SpriteAt(rt, "back", new Vector3(0, 0, 5));
        SpriteAt(rt, "ordered", new Vector3(0, 0, 0), order: 3);
        SpriteAt(rt, "behind", new Vector3(0, 0, 0), order: -3);
        SpriteAt(rt, "same1", new Vector3(1, 0, 2));
        SpriteAt(rt, "same2", new Vector3(2, 0, 2));
        var list = DrawListBuilder.Build(rt);
        var pass = Assert.Single(list.Passes);
        Assert.Equal(new[] { "behind", "back", "same1", "same2", "front", "ordered" }, Names(pass.Commands));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_render_texture_cameras_first_and_overlay_ui_last()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var ui = CameraAt(rt, "ui camera", 5);
        ui.ClearFlags = CameraClearFlags.Depth;
        CameraAt(rt, "main", 0);
        var offscreen = CameraAt(rt, "offscreen", 9);
        offscreen.TargetTexture = new RenderTexture(32, 32);
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null).AddComponent<Canvas>();
        var img = new RectTransform();
        rt.CreateObject("img", img, canvasRect).AddComponent<Image>();
        var list = DrawListBuilder.Build(rt);
        Assert.Equal(new[] { "offscreen", "main", "ui camera", "overlay" }, list.Passes.Select(p => p.Camera?.Name ?? "overlay"));
        Assert.Same(offscreen.TargetTexture, list.Passes[0].Target);
        Assert.True(list.Passes[1].ClearColor);
        Assert.False(list.Passes[2].ClearColor);
        Assert.False(list.Passes[3].ClearColor);
        Assert.True(offscreen.TargetTexture.IsCreated);
    }

    [Fact]
    public void Without_cameras_the_overlay_pass_clears_the_screen()
    {
        var s = new UiScene();
        s.Box("img", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        var pass = Assert.Single(s.Draw().Passes);
        Assert.True(pass.ClearColor);
        Assert.Equal(Color.Black, pass.Background);
    }

    [Fact]
    public void Sorting_layers_come_before_orders()
    {
        try
        {
            SortingLayer.Define(["Background", "Default", "Fish", "Effects"]);
            Assert.Equal(-1, SortingLayer.GetLayerValueFromName("Background"));
            Assert.Equal(2, SortingLayer.GetLayerValueFromName("Effects"));
            Assert.Equal(0, SortingLayer.GetLayerValueFromName("nope"));
            var rt = new Runtime(new HeadlessBackend(800, 600));
            CameraAt(rt, "cam", 0);
            SpriteAt(rt, "effect", Vector3.Zero, order: -100, layer: "Effects");
            SpriteAt(rt, "fish", Vector3.Zero, order: 50, layer: "Fish");
            SpriteAt(rt, "sea", Vector3.Zero, order: 999, layer: "Background");
            SpriteAt(rt, "plain", Vector3.Zero);
            Assert.Equal(new[] { "sea", "plain", "fish", "effect" }, Names(DrawListBuilder.Build(rt).Commands));
        }
        finally
        {
            SortingLayer.Define(["Default"]);
        }
    }

    [Fact]
    public void Only_active_enabled_renderers_of_the_cameras_layers_draw()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var cam = CameraAt(rt, "cam", 0);
        cam.CullingMask = ~(1 << 5);
        SpriteAt(rt, "shown", Vector3.Zero);
        SpriteAt(rt, "disabled", Vector3.Zero).Enabled = false;
        SpriteAt(rt, "inactive", Vector3.Zero).SceneObject.SetActive(false);
        SpriteAt(rt, "layer5", Vector3.Zero).SceneObject.Layer = 5;
        SpriteAt(rt, "far away", new Vector3(100, 0, 0));
        var empty = rt.CreateObject("no sprite").AddComponent<SpriteRenderer>();
        Assert.Equal(new[] { "shown" }, Names(DrawListBuilder.Build(rt).Commands));
        Assert.False(empty.IsVisible);
    }

    [Fact]
    public void Sprites_are_sized_by_pixels_per_unit_and_flipped_about_their_pivot()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        CameraAt(rt, "cam", 0).OrthographicSize = 5;
        var r = rt.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("s", UiScene.Texture(100, 50), new Rect(0, 0, 100, 50), new Vector2(0, 0), 50);
        r.Color = Color.Red;
        var cmd = Assert.Single(DrawListBuilder.Build(rt).Commands);
        // Two by one units from the pivot at the lower left: 120 x 60 pixels from the centre.
        Assert.Equal(new Vector2(400, 300), cmd.P0);
        Assert.Equal(new Vector2(520, 360), cmd.P2);
        Assert.Equal(new Vector2(0, 1), cmd.Uv0);
        Assert.Equal(Color.Red, cmd.Color);
        r.FlipX = true;
        cmd = Assert.Single(DrawListBuilder.Build(rt).Commands);
        Assert.True(Vector2.Distance(new Vector2(280, 300), cmd.P0) < 1e-3f);
        Assert.Equal(new Vector2(1, 1), cmd.Uv0);
        Assert.True(Vector2.Distance(new Vector2(400, 360), cmd.P2) < 1e-3f);
        Assert.Equal(new Vector2(0, 0), cmd.Uv2);
    }

    [Fact]
    public void Canvas_draws_its_tree_in_order_with_group_alpha_and_skips_hidden_parts()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 400, 400);
        panel.SceneObject.AddComponent<Image>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var a = s.Box("a", 0, 0, 10, 10, panel).SceneObject.AddComponent<Image>();
        a.Color = new Color(1, 0, 0, 0.5f);
        s.Box("a child", 0, 0, 10, 10, a.Transform).SceneObject.AddComponent<Image>();
        s.Box("b", 0, 0, 10, 10, panel).SceneObject.AddComponent<Image>();
        s.Box("off", 0, 0, 10, 10, panel).SceneObject.AddComponent<Image>().Enabled = false;
        s.Box("invisible", 0, 0, 10, 10, panel).SceneObject.AddComponent<Image>().Color = Color.Clear;
        var ignoring = s.Box("ignoring", 0, 0, 10, 10, panel);
        ignoring.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ignoring.SceneObject.AddComponent<Image>();
        var cmds = s.Draw().Commands.ToList();
        Assert.Equal(new[] { "panel", "a", "a child", "b", "ignoring" }, Names(cmds));
        Assert.Equal(0.25f, cmds[1].Color.A, 4);
        Assert.Equal(0.5f, cmds[2].Color.A, 4);
        Assert.Equal(1f, cmds[4].Color.A, 4);
    }

    [Fact]
    public void Overlay_canvases_sort_by_order_and_nested_canvases_can_sort_on_their_own()
    {
        var s = new UiScene();
        s.Canvas.SortingOrder = 10;
        s.Box("first", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        var nested = s.Box("nested", 0, 0, 10, 10);
        nested.SceneObject.AddComponent<Canvas>();
        nested.SceneObject.AddComponent<Image>();
        var other = new RectTransform();
        s.Runtime.CreateObject("Other", other, null).AddComponent<Canvas>();
        s.Box("second", 0, 0, 10, 10, other).SceneObject.AddComponent<Image>();
        Assert.Equal(new[] { "second", "first", "nested" }, Names(s.Draw().Commands));
        var n = nested.SceneObject.GetComponent<Canvas>()!;
        n.OverrideSorting = true;
        n.SortingOrder = -1;
        Assert.Equal(new[] { "nested", "second", "first" }, Names(s.Draw().Commands));
    }

    [Fact]
    public void Camera_canvases_sort_among_their_cameras_renderers()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var cam = CameraAt(rt, "cam", 0);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        SpriteAt(rt, "under", Vector3.Zero, order: -1);
        SpriteAt(rt, "over", Vector3.Zero, order: 1);
        var canvasRect = new RectTransform();
        rt.CreateObject("Canvas", canvasRect, null);
        var canvas = canvasRect.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var img = new RectTransform();
        rt.CreateObject("ui", img, canvasRect);
        img.SceneObject.AddComponent<Image>();
        var list = DrawListBuilder.Build(rt);
        var pass = Assert.Single(list.Passes);
        Assert.Equal(new[] { "under", "ui", "over" }, Names(pass.Commands));
        // The canvas covers the camera's viewport: its centre is the viewport's centre.
        var ui = pass.Commands[1];
        Assert.Equal(new Vector2(600, 300), (ui.P0 + ui.P2) / 2);
        Assert.Equal(new Vector2(400, 600), canvasRect.Rect.Size);
    }

    [Fact]
    public void Materials_are_shared_until_a_renderer_asks_for_its_own()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        CameraAt(rt, "cam", 0);
        var shared = new Material("Fish/Glow");
        shared.SetFloat("_Glow", 1);
        var a = SpriteAt(rt, "a", Vector3.Zero);
        var b = SpriteAt(rt, "b", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var own = b.Material!;
        own.SetFloat("_Glow", 5);
        Assert.NotSame(shared, own);
        Assert.Same(own, b.Material);
        Assert.Equal(1, shared.GetFloat("_Glow"));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", Color.Green);
        a.SetPropertyBlock(block);
        block.SetColor("_Tint", Color.Red);
        var cmds = DrawListBuilder.Build(rt).Commands.ToList();
        Assert.Same(shared, cmds[0].Material);
        Assert.Equal(Color.Green, cmds[0].Properties!.GetColor("_Tint"));
        Assert.Same(own, cmds[1].Material);
        Assert.Null(cmds[1].Properties);
    }

    [Fact]
    public void Render_queues_put_opaque_materials_first()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        CameraAt(rt, "cam", 0);
        SpriteAt(rt, "transparent", Vector3.Zero, order: -5);
        SpriteAt(rt, "opaque", Vector3.Zero, order: 5).SharedMaterial = new Material("Opaque") { RenderQueue = 2000 };
        SpriteAt(rt, "late", Vector3.Zero, order: -5).SharedMaterial = new Material("Late") { RenderQueue = 3100 };
        Assert.Equal(new[] { "opaque", "transparent", "late" }, Names(DrawListBuilder.Build(rt).Commands));
    }

    [Fact]
    public void Disabled_cameras_draw_once_when_asked()
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var cam = CameraAt(rt, "capture", 0);
        cam.Enabled = false;
        cam.Render();
        Assert.Single(DrawListBuilder.Build(rt).Passes, p => p.Camera == cam);
        Assert.DoesNotContain(DrawListBuilder.Build(rt).Passes, p => p.Camera == cam);
    }

    [Fact]
    public void The_headless_backend_can_keep_each_frames_draw_list()
    {
        var backend = new HeadlessBackend(800, 600) { CaptureDrawList = true };
        var rt = new Runtime(backend);
        CameraAt(rt, "cam", 0);
        SpriteAt(rt, "s", Vector3.Zero);
        rt.Tick(0.016);
        Assert.Equal(new[] { "s" }, Names(backend.LastDrawList!.Commands));
    }
}
