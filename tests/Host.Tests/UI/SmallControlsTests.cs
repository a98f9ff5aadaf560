using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>The small controls driven by real pointer input through the event system.</summary>
public sealed class SmallControlsTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public void Dispose()
    {
        UIStretchAdaptater.bInit = false;
        UIStretchAdaptater.screenRatio = Vector2.One;
        GetCanvasSize.Ins = null;
        _stage.Dispose();
    }

    /// <summary>Stands in for an animator-state player: records the states asked for.</summary>
    private sealed class StateRecorder : Behaviour, IAnimatorStatePlayer
    {
        public List<string> States { get; } = new();

        public float NormalizedTime { get; set; }

        public void Play(string state) => States.Add(state);
    }

    [Theory]
    [InlineData(0.4, 1f, 0)]
    [InlineData(2.0, 1f, 1)]
    [InlineData(2.0, 0f, 0)] // the press counts game time
    public void A_long_press_fires_once_after_half_a_second_of_game_time(double held, float timeScale, int fired)
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        _stage.Set("box", box);
        _stage.Run("""
            presses = 0
            UIUtility.AddPressEvent(box, function(go, info) presses = presses + 1; pressedWith = info; pressedGo = go end, "hold")
            """);
        _stage.Runtime.Time.TimeScale = timeScale;

        _stage.MoveTo(150, 150);
        _stage.Press();
        _stage.Wait(held);
        _stage.Release();
        _stage.Wait(1);

        Assert.Equal(fired, _stage.Eval<int>("presses"));
        if (fired > 0)
            Assert.True(_stage.Eval<bool>("pressedWith == 'hold' and pressedGo == box"));
        Assert.False(box.GetComponent<ButtonExtension>()!.isDown);
    }

    [Fact]
    public void A_long_press_fires_again_on_the_next_press()
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        var press = box.AddComponent<ButtonExtension>();
        var count = 0;
        press.onPress.AddListener(() => count++);

        for (var i = 0; i < 2; i++)
        {
            _stage.MoveTo(150, 150);
            _stage.Press();
            _stage.Wait(1);
            _stage.Release();
        }

        Assert.Equal(2, count);
    }

    [Fact]
    public void Press_timing_reports_the_real_seconds_held_even_when_game_time_stands_still()
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        _stage.Set("timing", box.AddComponent<ButtonPointDown>());
        _stage.Run("""
            downs, held = 0, nil
            timing.onPressDown = function() downs = downs + 1; downNow = timing:IsPointerDown() end
            timing.onPressUp = function(seconds) held = seconds end
            """);
        _stage.Runtime.Time.TimeScale = 0;

        _stage.MoveTo(150, 150);
        _stage.Press();
        _stage.Wait(1.2, 0.1);
        _stage.Release();

        Assert.Equal(1, _stage.Eval<int>("downs"));
        Assert.True(_stage.Eval<bool>("downNow"));
        // Down in the press frame, up one frame after the 1.2 s.
        Assert.Equal(1.2 + 1.0 / 30, _stage.Eval<double>("held"), 3);
        Assert.False(_stage.Eval<bool>("timing:IsPointerDown()"));
    }

    [Fact]
    public void An_animated_button_plays_its_states_and_reports_each_click_with_its_object()
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        var states = box.AddComponent<StateRecorder>();
        _stage.Set("anim", box.AddComponent<ButtonAnimation>());
        _stage.Set("box", box);
        _stage.Run("clicks = 0; anim.Click = function(go) clicks = clicks + 1; clickedBox = (go == box) end");
        _stage.Frame();

        _stage.Click(150, 150);
        _stage.Run("anim:SetIsJump(true)");
        _stage.Click(150, 150);

        Assert.Equal(["Normal", "Down", "Up", "Jump", "Down", "Jump"], states.States);
        Assert.Equal(2, _stage.Eval<int>("clicks"));
        Assert.True(_stage.Eval<bool>("clickedBox"));
        Assert.True(_stage.Eval<bool>("type(anim.Click) == 'function'"));
    }

    [Fact]
    public void An_animated_button_without_an_animator_still_clicks()
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        var anim = box.AddComponent<ButtonAnimation>();
        var clicked = new List<SceneObject>();
        anim.Click = clicked.Add;

        _stage.Click(150, 150);
        _stage.Click(150, 150);
        anim.SetIsJump(true);

        Assert.Equal([box, box], clicked);
        Assert.Empty(_stage.Errors);
    }

    [Theory]
    [InlineData(30, 40, null)]      // 50 is not more than 50
    [InlineData(31, 40, true)]
    [InlineData(-60, 0, false)]
    [InlineData(0, -70, false)]     // straight down counts as not to the right
    public void A_swipe_reports_its_direction_once_past_five_percent_of_the_screen_width(float dx, float dy, bool? reported)
    {
        _stage.Backend.ScreenWidth = 1000;
        var area = _stage.Box("Area", 0, 0, 800, 600).SceneObject;
        _stage.Set("swipe", area.AddComponent<MyDrag>());
        _stage.Run("swipes = {}; swipe:setFunc(function(right) swipes[#swipes + 1] = right end)");

        _stage.Drag((400, 300), (400 + dx, 300 + dy));

        Assert.Equal(reported is null ? 0 : 1, _stage.Eval<int>("#swipes"));
        if (reported is { } right)
            Assert.Equal(right, _stage.Eval<bool>("swipes[1]"));
    }

    [Fact]
    public void A_swipe_reports_once_per_touch_and_again_after_the_pointer_is_lifted()
    {
        _stage.Backend.ScreenWidth = 1000;
        var area = _stage.Box("Area", 0, 0, 800, 600).SceneObject;
        _stage.Set("swipe", area.AddComponent<MyDrag>());
        _stage.Run("swipes = {}; swipe:setFunc(function(right) swipes[#swipes + 1] = right end)");

        _stage.Drag((400, 300), (460, 300), (520, 300), (300, 300), (200, 310));
        _stage.Drag((400, 300), (300, 300));

        Assert.Equal(2, _stage.Eval<int>("#swipes"));
        Assert.True(_stage.Eval<bool>("swipes[1] == true and swipes[2] == false"));
    }

    [Fact]
    public void A_slider_tells_scripts_when_the_pointer_goes_down_and_up()
    {
        var box = _stage.Box("Volume", 100, 100, 200, 40).SceneObject;
        var slider = box.AddComponent<Slider>();
        _stage.Set("notify", box.AddComponent<onSlider>());
        _stage.Run("events = {}; notify.onSliderDown = function() events[#events + 1] = 'down' end; notify.onSliderUp = function() events[#events + 1] = 'up' end");

        _stage.Drag((120, 120), (200, 120), (250, 120));

        Assert.Equal("down,up", _stage.Eval<string>("table.concat(events, ',')"));
        Assert.Same(slider, box.GetComponent<onSlider>()!.controlSlider);
        Assert.True(_stage.Log.Contains("Util.Onslider Down  "));
        Assert.True(_stage.Log.Contains("Util.Onslider Up  "));
    }

    [Theory]
    [InlineData(2400, 1080, 1.25f, 1f, 1.25f)]
    [InlineData(1024, 768, 1f, 1.3333334f, 1.3333334f)]
    [InlineData(1920, 1080, 1f, 1f, 1f)]
    [InlineData(1080, 2400, 1f, 3.9506173f, 3.9506173f)]
    public void Full_screen_art_is_scaled_to_cover_the_screen(int width, int height, float rx, float ry, float scale)
    {
        _stage.Backend.ScreenWidth = width;
        _stage.Backend.ScreenHeight = height;

        var art = _stage.Box("Art", 0, 0, 1920, 1080).SceneObject.AddComponent<UIStretchAdaptater>();

        Assert.Equal(rx, UIStretchAdaptater.screenRatio.X, 4);
        Assert.Equal(ry, UIStretchAdaptater.screenRatio.Y, 4);
        Assert.Equal(new Vector3(scale, scale, 1), art.Transform.LocalScale, new Vector3Comparer(4));
    }

    [Fact]
    public void The_screen_ratio_is_computed_once_for_every_later_instance()
    {
        _stage.Backend.ScreenWidth = 2400;
        _stage.Backend.ScreenHeight = 1080;
        _stage.Box("First", 0, 0, 10, 10).SceneObject.AddComponent<UIStretchAdaptater>();
        _stage.Backend.ScreenWidth = 1024;
        _stage.Backend.ScreenHeight = 768;

        var second = _stage.Box("Second", 0, 0, 10, 10).SceneObject.AddComponent<UIStretchAdaptater>();

        Assert.Equal(1.25f, second.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_one_shot_animation_hides_its_object_once_played_through()
    {
        var star = _stage.Box("Star", 0, 0, 10, 10).SceneObject;
        var player = star.AddComponent<StateRecorder>();
        star.AddComponent<staraward>();

        player.NormalizedTime = 1f;
        _stage.Frame();
        Assert.True(star.ActiveSelf);

        player.NormalizedTime = 1.01f;
        _stage.Frame();
        Assert.False(star.ActiveSelf);
    }

    [Fact]
    public void Canvas_sizes_are_per_instance_and_the_first_instance_is_Ins()
    {
        var first = _stage.Box("A", 0, 0, 1280, 720).SceneObject.AddComponent<GetCanvasSize>();
        var second = _stage.Box("B", 0, 0, 640, 360).SceneObject.AddComponent<GetCanvasSize>();
        _stage.Frame();

        Assert.Same(first, GetCanvasSize.Ins);
        Assert.Equal((1280f, 720f), (first.canvasSizeX, first.canvasSizeY));
        Assert.Equal((640f, 360f), (second.canvasSizeX, second.canvasSizeY));
        Assert.Equal(1280f, _stage.Eval<float>("GetCanvasSize.Ins.canvasSizeX"));
    }

    private sealed class Vector3Comparer(int digits) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) =>
            Math.Round(a.X - b.X, digits) == 0 && Math.Round(a.Y - b.Y, digits) == 0 && Math.Round(a.Z - b.Z, digits) == 0;

        public int GetHashCode(Vector3 v) => 0;
    }
}
