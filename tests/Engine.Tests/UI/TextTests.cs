using System.Numerics;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

/// <summary>Headless measures: half an em per narrow character, an em per wide one; ascent 0.8, descent 0.2, line 1.2 em.</summary>
public sealed class TextTests
{
    private static Text Label(UiScene s, string text, int size = 10, float w = 200, float h = 100)
    {
        var t = s.Rect("label", s.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(w, h)).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        return t;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100, 41)]
    [InlineData(TextAnchor.UpperCenter, -10, 41)]
    [InlineData(TextAnchor.UpperRight, 80, 41)]
    [InlineData(TextAnchor.MiddleLeft, -100, -3)]
    [InlineData(TextAnchor.MiddleCenter, -10, -3)]
    [InlineData(TextAnchor.MiddleRight, 80, -3)]
    [InlineData(TextAnchor.LowerLeft, -100, -47)]
    [InlineData(TextAnchor.LowerCenter, -10, -47)]
    [InlineData(TextAnchor.LowerRight, 80, -47)]
    public void Alignment_places_the_line_in_its_rectangle(TextAnchor anchor, float x, float baseline)
    {
        var s = new UiScene();
        var label = Label(s, "abcd");
        label.Alignment = anchor;
        var run = Assert.Single(label.Layout.Runs);
        Assert.Equal(new Vector2(x, baseline), run.Origin);
        // The draw list puts the run on the screen: the canvas centre is (400, 300).
        var cmd = Assert.Single(s.Draw().From("label"));
        Assert.Equal(DrawCommandKind.Text, cmd.Kind);
        Assert.Equal(new Vector2(400 + x, 300 + baseline), cmd.Text!.Origin);
        Assert.Equal("abcd", cmd.Text.Text);
    }

    [Fact]
    public void Alignment_is_numbered_row_by_row_from_the_upper_left()
    {
        Assert.Equal(TextAnchor.UpperLeft, (TextAnchor)0);
        Assert.Equal(TextAnchor.MiddleLeft, (TextAnchor)3);
        Assert.Equal(TextAnchor.MiddleCenter, (TextAnchor)4);
        Assert.Equal(TextAnchor.LowerRight, (TextAnchor)8);
    }

    [Fact]
    public void Size_tags_make_runs_of_their_own_on_one_baseline()
    {
        var s = new UiScene();
        var label = Label(s, "a<size=20>bc</size>d");
        var runs = label.Layout.Runs;
        Assert.Equal(new[] { "a", "bc", "d" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 10f, 20f, 10f }, runs.Select(r => r.FontSize));
        Assert.Equal(new[] { -100f, -95f, -75f }, runs.Select(r => r.Origin.X));
        Assert.Single(runs.Select(r => r.Origin.Y).Distinct());
        // The tall run sets the line: 24 high, baseline 2 + 16 below the top.
        Assert.Equal(50 - 2 - 16, runs[0].Origin.Y);
        Assert.Equal(24, label.Layout.Height);
    }

    [Theory]
    [InlineData("<color=#ff0000>x</color>y", 1f, 0f, 0f)]
    [InlineData("<color=red>x</color>y", 1f, 0f, 0f)]
    [InlineData("<color=#00ff0080>x</color>y", 0f, 1f, 0f)]
    public void Colour_tags_colour_their_run(string text, float r, float g, float b)
    {
        var spans = RichText.Parse(text, 10, Color.White);
        Assert.Equal(2, spans.Count);
        Assert.Equal(r, spans[0].Color.R, 2);
        Assert.Equal(g, spans[0].Color.G, 2);
        Assert.Equal(b, spans[0].Color.B, 2);
        Assert.Equal(Color.White, spans[1].Color);
    }

    [Theory]
    [InlineData("a<size=abc>b", "a<size=abc>b")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<b>x", "x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<size=20><color=#fff>x</color></size>", "x")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<quad>x", "<quad>x")]
    public void Tags_that_are_not_well_formed_stay_in_the_text(string text, string shown) => Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Rich_text_off_shows_tags_and_nested_tags_restore_the_outer_style()
    {
        var off = RichText.Parse("<b>x</b>", 10, Color.White, rich: false);
        Assert.Equal("<b>x</b>", Assert.Single(off).Text);
        var spans = RichText.Parse("<size=20>a<size=30>b</size>c</size>d", 10, Color.White);
        Assert.Equal(new[] { 20f, 30f, 20f, 10f }, spans.Select(x => x.Size));
        var bold = RichText.Parse("<b>a</b>b", 10, Color.White);
        Assert.True(bold[0].Bold);
        Assert.False(bold[1].Bold);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 40, new[] { "aaa bbb ", "ccc" })]
    [InlineData("aaa bbb ccc", 30, new[] { "aaa ", "bbb ", "ccc" })]
    [InlineData("abcdefgh", 20, new[] { "abcd", "efgh" })]
    [InlineData("中文测试", 25, new[] { "中文", "测试" })]
    [InlineData("中文。测", 20, new[] { "中", "文。", "测" })]
    [InlineData("one\ntwo", 200, new[] { "one", "two" })]
    [InlineData("ab cd", 1, new[] { "a", "b ", "c", "d" })]
    public void Lines_break_at_spaces_and_between_wide_characters(string text, float width, string[] lines)
    {
        var s = new UiScene();
        var label = Label(s, text, 10, width, 500);
        Assert.Equal(lines, label.Layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_that_do_not_fit_are_cut_but_the_first_always_shows()
    {
        var s = new UiScene();
        var label = Label(s, "a\nb\nc", 10, 100, 30);
        Assert.Equal(new[] { "a", "b" }, label.Layout.Lines.Select(l => l.Text));
        Assert.Equal(3, label.Layout.TotalLines);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, label.Layout.Lines.Count);
        var low = Label(s, "tall", 10, 100, 5);
        Assert.Single(low.Layout.Lines);
    }

    [Fact]
    public void Preferred_sizes_follow_every_change_after_being_asked_for()
    {
        var s = new UiScene();
        var label = Label(s, "aaa bbb ccc", 10, 40, 100);
        (float W, float H) Sizes() => (label.PreferredWidth, label.PreferredHeight);
        Assert.Equal((55f, 24f), Sizes());
        Assert.Equal((55f, 24f), Sizes());
        label.RectTransform!.SizeDelta = new Vector2(20, 100);
        Assert.Equal((55f, 36f), Sizes());
        label.FontSize = 20;
        Assert.Equal((110f, 144f), Sizes());
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal((110f, 24f), Sizes());
        label.Value = "<b>aa</b>";
        Assert.Equal((20f, 24f), Sizes());
        label.SupportRichText = false;
        Assert.Equal((90f, 24f), Sizes());
    }

    [Fact]
    public void Preferred_sizes_and_line_spacing()
    {
        var s = new UiScene();
        var label = Label(s, "aaa bbb ccc", 10, 40, 100);
        Assert.Equal(55, label.PreferredWidth);
        Assert.Equal(24, label.PreferredHeight);
        label.LineSpacing = 2;
        var lines = label.Layout.Lines;
        Assert.Equal(24, lines[0].Baseline - lines[1].Baseline);
        Assert.Equal(48, label.PreferredHeight);
        label.Value = "";
        Assert.Equal(0, label.PreferredHeight);
        Assert.Empty(s.Draw().From("label"));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var s = new UiScene();
        var label = Label(s, "abcdefghij", 10, 100, 30);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 60;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _ = label.Layout;
        // Ten characters of half an em in 100 wide: 20; the line of 24 fits in 30.
        Assert.Equal(20, label.ResolvedFontSize);
    }

    [Fact]
    public void Text_runs_scale_with_the_canvas()
    {
        var s = new UiScene(1600, 1200);
        var scaler = s.Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        var label = Label(s, "x", 10);
        var cmd = Assert.Single(s.Draw().From("label"));
        Assert.Equal(20, cmd.Text!.FontSize);
        Assert.Equal(800 - 200, cmd.Text.Origin.X, 3);
        Assert.Equal(label.Color, cmd.Text.Color);
    }
}
