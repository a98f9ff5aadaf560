using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class EventSystemTests
{
    private readonly List<string> _log = new();

    private PointerRecorder Target(UiScene s, string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = s.Box(name, x, y, w, h, parent);
        rt.SceneObject.AddComponent<Image>();
        var r = rt.SceneObject.AddComponent<PointerRecorder>();
        r.Log = _log;
        return r;
    }

    private List<string> Clicks() => _log.Where(e => e.EndsWith(":click", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Down_up_and_click_go_to_the_topmost_element_under_the_pointer()
    {
        var s = new UiScene();
        s.AddEventSystem();
        Target(s, "below", 0, 0, 200, 200);
        Target(s, "above", 100, 100, 200, 200);
        s.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "above:enter", "above:down", "above:up", "above:click" }, _log);
        _log.Clear();
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "above:exit", "below:enter", "below:down", "below:up", "below:click" }, _log);
    }

    [Fact]
    public void Press_and_release_in_separate_frames_click_only_when_released_over_the_same_object()
    {
        var s = new UiScene();
        s.AddEventSystem();
        Target(s, "a", 0, 0, 100, 100);
        Target(s, "b", 200, 0, 100, 100);
        s.Press(new Vector2(50, 50));
        s.Release(new Vector2(60, 50));
        Assert.Equal(new[] { "a" }, Clicks().Select(c => c.Split(':')[0]));
        _log.Clear();
        s.Press(new Vector2(50, 50));
        s.Release(new Vector2(250, 50));
        Assert.Contains("a:up", _log);
        Assert.Empty(Clicks());
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var button = s.Box("button", 0, 0, 100, 100);
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var label = s.Box("label", 10, 10, 80, 80, button).SceneObject.AddComponent<Text>();
        label.Value = "OK";
        s.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal("label", s.Runtime.Find("EventSystem")!.GetComponent<EventSystem>()!.Pointer.PointerCurrentRaycast.SceneObject!.Name);
    }

    [Fact]
    public void Canvas_groups_and_raycast_targets_let_the_pointer_through()
    {
        var s = new UiScene();
        s.AddEventSystem();
        Target(s, "below", 0, 0, 100, 100);
        var above = Target(s, "above", 0, 0, 100, 100);
        var group = above.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "below:click" }, Clicks());

        _log.Clear();
        group.BlocksRaycasts = true;
        above.GetComponent<Image>()!.RaycastTarget = false;
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "below:click" }, Clicks());

        _log.Clear();
        above.GetComponent<Image>()!.RaycastTarget = true;
        above.SceneObject.SetActive(false);
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "below:click" }, Clicks());
    }

    [Fact]
    public void Non_interactable_groups_stop_buttons_but_still_block()
    {
        var s = new UiScene();
        s.AddEventSystem();
        Target(s, "below", 0, 0, 100, 100);
        var panel = s.Box("panel", 0, 0, 100, 100);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var buttonRect = s.Box("button", 0, 0, 100, 100, panel);
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        group.Interactable = false;
        s.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        Assert.Empty(Clicks());
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        group.Interactable = true;
        button.Interactable = false;
        s.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        button.Interactable = true;
        s.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_sorting_order_beats_hierarchy_order()
    {
        var s = new UiScene();
        s.AddEventSystem();
        s.Canvas.SortingOrder = 5;
        Target(s, "first", 0, 0, 100, 100);
        var second = new RectTransform();
        s.Runtime.CreateObject("Canvas2", second, null);
        second.SceneObject.AddComponent<Canvas>();
        Target(s, "second", 0, 0, 100, 100, second);
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "first:click" }, Clicks());

        _log.Clear();
        var nested = s.Box("nested", 0, 0, 100, 100, second);
        var nestedCanvas = nested.SceneObject.AddComponent<Canvas>();
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 9;
        Target(s, "top", 0, 0, 50, 50, nested);
        s.Click(new Vector2(25, 25));
        Assert.Equal(new[] { "top:click" }, Clicks());
        // Later siblings draw, and are hit, above earlier ones; moving to the end brings an element up.
        _log.Clear();
        s.Runtime.Find("first")!.Transform.SetAsFirstSibling();
        s.Click(new Vector2(75, 75));
        Assert.Equal(new[] { "first:click" }, Clicks());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_parents()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var parent = Target(s, "parent", 0, 0, 200, 200);
        Target(s, "child", 0, 0, 50, 50, parent.Transform);
        s.MoveTo(new Vector2(25, 25));
        Assert.Equal(new[] { "child:enter", "parent:enter" }, _log);
        _log.Clear();
        s.MoveTo(new Vector2(150, 150));
        Assert.Equal(new[] { "child:exit" }, _log);
        _log.Clear();
        s.MoveTo(new Vector2(500, 500));
        Assert.Equal(new[] { "parent:exit" }, _log);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_drop_on_the_target()
    {
        var s = new UiScene();
        var es = s.AddEventSystem();
        Target(s, "item", 0, 0, 100, 100);
        Target(s, "slot", 300, 0, 100, 100);
        s.Press(new Vector2(50, 50));
        s.MoveTo(new Vector2(55, 50));
        Assert.DoesNotContain("item:begin", _log);
        s.MoveTo(new Vector2(200, 50));
        s.MoveTo(new Vector2(350, 50));
        s.Release(new Vector2(350, 50));
        var drag = _log.Where(e => !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("exit", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "item:down", "item:begin", "item:drag", "item:drag", "item:up", "slot:drop", "item:end" }, drag);
        Assert.Empty(Clicks());
        Assert.Null(es.Pointer.PointerDrag);
    }

    [Fact]
    public void Click_count_grows_for_quick_clicks_on_one_object()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var t = Target(s, "t", 0, 0, 100, 100);
        s.Click(new Vector2(10, 10));
        s.Click(new Vector2(10, 10));
        Assert.Equal(2, t.Last!.ClickCount);
        for (var i = 0; i < 30; i++)
            s.Tick();
        s.Click(new Vector2(10, 10));
        Assert.Equal(1, t.Last.ClickCount);
    }

    [Fact]
    public void Masks_clip_what_the_pointer_can_hit()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var view = s.Box("view", 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        Target(s, "inside", 0, 0, 300, 100, view);
        s.Click(new Vector2(200, 50));
        Assert.Empty(Clicks());
        s.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "inside:click" }, Clicks());
        var cmd = Assert.Single(s.Draw().From("inside"));
        Assert.Equal(new Rect(0, 0, 100, 100), cmd.Clip);
    }

    [Fact]
    public void Sprites_with_handlers_are_hit_below_the_ui()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var cam = s.Runtime.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5; // 60 pixels a unit on 800 x 600
        var fish = s.Runtime.CreateObject("fish");
        fish.Transform.Position = new Vector3(2, 1, 0);
        fish.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(UiScene.Texture(100, 100), 100);
        fish.AddComponent<PointerRecorder>().Log = _log;
        var plain = s.Runtime.CreateObject("rock");
        plain.Transform.Position = new Vector3(-2, 1, 0);
        plain.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(UiScene.Texture(100, 100), 100);

        s.Click(new Vector2(400 + 120 + 20, 300 + 60 - 20));
        Assert.Equal(new[] { "fish:click" }, Clicks());
        _log.Clear();
        s.Click(new Vector2(400 + 120 + 40, 300 + 60));
        Assert.Empty(Clicks());

        Target(s, "hud", 500, 300, 100, 100);
        s.Click(new Vector2(540, 340));
        Assert.Equal(new[] { "hud:click" }, Clicks());
    }

    [Fact]
    public void Handlers_and_canvases_are_found_wherever_they_are_moved_added_or_removed()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var cam = s.Runtime.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 5;
        var world = s.Runtime.CreateObject("world");
        var school = s.Runtime.CreateObject("school", world.Transform);
        var fish = s.Runtime.CreateObject("fish", school.Transform);
        fish.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(UiScene.Texture(100, 100), 100);
        var onFish = new Vector2(400, 300);
        s.Click(onFish);
        Assert.Empty(Clicks());

        // A handler above the sprite, added late, then the school moved under another root.
        var schoolHandler = school.AddComponent<PointerRecorder>();
        schoolHandler.Log = _log;
        s.Click(onFish);
        Assert.Equal(["school:click"], Clicks());
        var sea = s.Runtime.CreateObject("sea");
        school.Transform.SetParent(sea.Transform);
        _log.Clear();
        s.Click(onFish);
        Assert.Equal(["school:click"], Clicks());

        // The handler gone, the sprite is not hit; under a new handling parent it is again.
        schoolHandler.Destroy();
        s.Tick();
        _log.Clear();
        s.Click(onFish);
        Assert.Empty(Clicks());
        var net = s.Runtime.CreateObject("net");
        net.AddComponent<PointerRecorder>().Log = _log;
        sea.Transform.SetParent(net.Transform);
        s.Click(onFish);
        Assert.Equal(["net:click"], Clicks());

        // A canvas made inside a plain subtree draws and catches the pointer; without its canvas it does neither.
        var panel = s.Runtime.CreateObject("panel", new RectTransform(), world.Transform);
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        Target(s, "button", 380, 280, 40, 40, panel.Transform);
        _log.Clear();
        s.Click(onFish);
        Assert.Equal(["button:click"], Clicks());
        Assert.Single(s.Draw().From("button"));
        canvas.Destroy();
        s.Tick();
        _log.Clear();
        s.Click(onFish);
        Assert.Equal(["net:click"], Clicks());
        Assert.Empty(s.Draw().From("button"));
    }

    [Fact]
    public void Throwing_handlers_are_logged_and_the_frame_goes_on()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var rt = s.Box("b", 0, 0, 100, 100);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        var calls = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls++);
        s.Click(new Vector2(50, 50));
        Assert.Equal(1, calls);
    }
}
