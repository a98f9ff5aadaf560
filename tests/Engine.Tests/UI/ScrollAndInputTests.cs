using System.Numerics;
using Pesk.Engine.Input;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class ScrollAndInputTests
{
    /// <summary>A 200 x 200 view at the lower left with content 600 high anchored to its top.</summary>
    private static (ScrollRect scroll, RectTransform content) List(UiScene s, ScrollMovementType movement = ScrollMovementType.Elastic)
    {
        var view = s.Box("view", 0, 0, 200, 200);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = s.Rect("content", view, new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(0, 600));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = false;
        return (scroll, content);
    }

    private static void Drag(UiScene s, Vector2 from, Vector2 to, int steps = 4)
    {
        s.Press(from);
        for (var i = 1; i <= steps; i++)
            s.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        s.Release(to);
    }

    [Fact]
    public void Dragging_moves_the_content_and_the_normalised_position()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var (scroll, content) = List(s);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        s.Tick();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Drag(s, new Vector2(100, 50), new Vector2(100, 150));
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(seen);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Elastic_edges_stretch_and_spring_back_while_clamped_ones_stop()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var (scroll, content) = List(s);
        s.Press(new Vector2(100, 150));
        s.MoveTo(new Vector2(100, 100));
        s.MoveTo(new Vector2(100, 50));
        var pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -100, $"pulled to {pulled}");
        s.Release(new Vector2(100, 50));
        for (var i = 0; i < 120; i++)
            s.Tick();
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        var clamped = new UiScene();
        clamped.AddEventSystem();
        var (_, c2) = List(clamped, ScrollMovementType.Clamped);
        Drag(clamped, new Vector2(100, 150), new Vector2(100, 50));
        Assert.Equal(0, c2.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_button_in_the_list_is_not_clicked_when_the_list_is_dragged()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var (_, content) = List(s);
        var item = s.Rect("item", content, new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(0, 100));
        item.SceneObject.AddComponent<Image>();
        var clicks = 0;
        item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Drag(s, new Vector2(100, 150), new Vector2(100, 180));
        Assert.Equal(0, clicks);
        Assert.Equal(30, content.AnchoredPosition.Y, 2);
        s.Click(new Vector2(100, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_scroll_wheel_moves_the_list()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var (scroll, content) = List(s, ScrollMovementType.Clamped);
        scroll.ScrollSensitivity = 20;
        s.Runtime.Input.MovePointer(new Vector2(100, 100));
        s.Runtime.Input.Scroll(-2);
        s.Tick();
        Assert.Equal(40, content.AnchoredPosition.Y, 2);
        s.Runtime.Input.Scroll(10);
        s.Tick();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    private static InputField Field(UiScene s, out Text label, out Text placeholder)
    {
        var rt = s.Box("field", 0, 0, 200, 40);
        rt.SceneObject.AddComponent<Image>();
        label = s.Box("Text", 0, 0, 200, 40, rt).SceneObject.AddComponent<Text>();
        placeholder = s.Box("Placeholder", 0, 0, 200, 40, rt).SceneObject.AddComponent<Text>();
        placeholder.Value = "Enter…";
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CaretBlinkRate = 0;
        return field;
    }

    [Fact]
    public void A_clicked_field_takes_typed_text_until_return()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var field = Field(s, out var label, out var placeholder);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        s.Tick();
        Assert.True(placeholder.Enabled);
        s.Click(new Vector2(100, 20));
        Assert.True(field.IsFocused);
        s.Runtime.Input.TypeText("ab");
        s.Tick();
        Assert.Equal("ab", field.Text);
        Assert.Equal("ab|", label.Value);
        Assert.False(placeholder.Enabled);
        s.Runtime.Input.PressKey(KeyCode.Backspace);
        s.Tick();
        s.Runtime.Input.ReleaseKey(KeyCode.Backspace);
        s.Runtime.Input.PressKey(KeyCode.Return);
        s.Tick();
        Assert.Equal("a", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal("a", label.Value);
        Assert.Equal(new[] { "ab", "a" }, changes);
        Assert.Equal(new[] { "a" }, ended);
    }

    [Fact]
    public void Content_types_and_limits_filter_what_is_typed()
    {
        var s = new UiScene();
        s.AddEventSystem();
        var field = Field(s, out var label, out _);
        field.ContentType = InputFieldContentType.Pin;
        field.CharacterLimit = 4;
        s.Click(new Vector2(100, 20));
        s.Runtime.Input.TypeText("1a2b345");
        s.Tick();
        Assert.Equal("1234", field.Text);
        Assert.Equal("****|", label.Value);
        // A click elsewhere ends editing.
        s.Click(new Vector2(500, 500));
        Assert.False(field.IsFocused);
        Assert.Equal("****", label.Value);
    }
}
