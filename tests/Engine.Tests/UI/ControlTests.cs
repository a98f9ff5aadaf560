using System.Numerics;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>A horizontal slider 200 wide at (100, 100): background, fill area with fill, handle area with handle.</summary>
    private static Slider MakeSlider(UiScene s, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var root = s.Box("slider", 100, 100, 200, 20);
        root.SceneObject.AddComponent<Image>();
        var fillArea = s.Rect("Fill Area", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fill = s.Rect("Fill", fillArea, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        var handleArea = s.Rect("Handle Area", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = s.Rect("Handle", handleArea, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(10, 0));
        handle.SceneObject.AddComponent<Image>();
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Direction = direction;
        return slider;
    }

    [Theory]
    [InlineData(0f, 10f, false, 5f, 5f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(2f, 4f, true, 3.4f, 3f)]
    [InlineData(2f, 4f, true, 3.6f, 4f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var s = new UiScene();
        var slider = MakeSlider(s);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal((expected - min) / (max - min), slider.NormalizedValue, 4);
    }

    [Fact]
    public void Notifications_come_only_for_real_changes()
    {
        var s = new UiScene();
        var slider = MakeSlider(s);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7;
        slider.Value = 9;
        slider.SetValueWithoutNotify(0.2f);
        slider.MaxValue = 0.1f;
        Assert.Equal(new[] { 0.5f, 1f, 0.1f }, seen);
        Assert.Equal(0.1f, slider.Value);
    }

    [Fact]
    public void Values_set_before_waking_keep_their_range_order()
    {
        // Templates set fields in any order before the slider wakes.
        var s = new UiScene();
        var rt = s.Box("s", 0, 0, 100, 10);
        rt.SceneObject.SetActive(false);
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.Value = 5;
        slider.MaxValue = 10;
        slider.MinValue = 2;
        rt.SceneObject.SetActive(true);
        Assert.Equal(5, slider.Value);
        var late = s.Box("late", 0, 0, 100, 10).SceneObject.AddComponent<Slider>();
        late.Value = 5;
        Assert.Equal(1, late.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0f, 0.25f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f, 1f, 0.75f)]
    public void Fill_and_handle_follow_the_value(SliderDirection direction, float value, float fillMin, float fillMax, float handleAt)
    {
        var s = new UiScene();
        var slider = MakeSlider(s, direction);
        slider.Value = value;
        Assert.Equal(new Vector2(fillMin, 0), slider.FillRect!.AnchorMin);
        Assert.Equal(new Vector2(fillMax, 1), slider.FillRect.AnchorMax);
        Assert.Equal(handleAt, slider.HandleRect!.AnchorMin.X);
        Assert.Equal(handleAt, slider.HandleRect.AnchorMax.X);
        var fill = slider.FillRect.GetWorldCorners();
        Assert.Equal(100 + 200 * fillMin, fill[0].X, 3);
        Assert.Equal(100 + 200 * fillMax, fill[2].X, 3);
    }

    [Fact]
    public void Filled_fill_images_are_filled_instead_of_stretched()
    {
        var s = new UiScene();
        var slider = MakeSlider(s);
        var img = slider.FillRect!.SceneObject.GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        slider.Value = 0.4f;
        Assert.Equal(0.4f, img.FillAmount);
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);
    }

    [Fact]
    public void The_pointer_sets_the_value_by_pressing_and_dragging()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var slider = MakeSlider(s);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        s.Press(new Vector2(250, 110));
        Assert.Equal(0.75f, slider.Value, 3);
        s.MoveTo(new Vector2(120, 110));
        Assert.Equal(0.1f, slider.Value, 3);
        s.MoveTo(new Vector2(-500, 110));
        Assert.Equal(0f, slider.Value);
        s.Release(new Vector2(-500, 110));
        Assert.Equal(3, seen.Count);

        slider.Interactable = false;
        s.Click(new Vector2(250, 110));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggles_flip_and_groups_keep_one_on()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var group = s.Root.SceneObject.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var rt = s.Box(name, x, 0, 50, 50);
            rt.SceneObject.AddComponent<Image>();
            var check = s.Box("check", 0, 0, 50, 50, rt).SceneObject.AddComponent<Image>();
            var t = rt.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            return t;
        }
        var a = Make("a", 0);
        var b = Make("b", 100);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a=" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b=" + v));
        s.Click(new Vector2(25, 25));
        s.Click(new Vector2(125, 25));
        s.Click(new Vector2(125, 25));
        Assert.Equal(new[] { "a=True", "a=False", "b=True" }, changes);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        for (var i = 0; i < 10; i++)
            s.Tick();
        Assert.Equal(0f, a.Graphic!.CurrentTint.A, 3);
        Assert.Equal(1f, b.Graphic!.CurrentTint.A, 3);
        group.AllowSwitchOff = true;
        s.Click(new Vector2(125, 25));
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Buttons_tint_their_graphic_by_state()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var rt = s.Box("b", 0, 0, 100, 100);
        var img = rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.FadeDuration = 0;
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        s.Press(new Vector2(50, 50));
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(0.5f, img.CurrentTint.R, 3);
        var cmd = Assert.Single(s.Draw().From("b"));
        Assert.Equal(0.5f, cmd.Color.R, 3);
        s.Release(new Vector2(50, 50));
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
    }
}
