using System.Numerics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class LayoutTests
{
    private static Vector2 TopLeft(RectTransform t)
    {
        var c = t.GetWorldCorners();
        return new Vector2(c[1].X, c[1].Y);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 200, 300);
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        var a = s.Box("a", 0, 0, 50, 30, panel);
        var b = s.Box("b", 0, 0, 50, 40, panel);
        var ignored = s.Box("ignored", 7, 7, 5, 5, panel);
        ignored.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        s.Tick();
        Assert.Equal(new Vector2(10, 300 - 20), TopLeft(a));
        Assert.Equal(new Vector2(10, 300 - 20 - 30 - 5), TopLeft(b));
        Assert.Equal(180, a.Rect.Width);
        Assert.Equal(40, b.Rect.Height);
        Assert.Equal(new Vector2(7, 7), ignored.AnchoredPosition);
        Assert.Equal(20 + 30 + 5 + 40 + 20, group.PreferredHeight);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reversed_groups_place_the_last_child_first_along_and_across(bool horizontal)
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 200, 300);
        HorizontalOrVerticalLayoutGroup group = horizontal
            ? panel.SceneObject.AddComponent<HorizontalLayoutGroup>()
            : panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ReverseArrangement = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = s.Box("a", 0, 0, 50, 30, panel);
        var b = s.Box("b", 0, 0, 60, 40, panel);
        s.Tick();
        if (horizontal)
        {
            Assert.Equal(new Vector2(0, 300), TopLeft(b));
            Assert.Equal(new Vector2(60, 300), TopLeft(a));
        }
        else
        {
            Assert.Equal(new Vector2(0, 300), TopLeft(b));
            Assert.Equal(new Vector2(0, 260), TopLeft(a));
        }
    }

    [Fact]
    public void Horizontal_group_aligns_children_that_keep_their_size()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 200, 100);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.Spacing = 10;
        var a = s.Box("a", 0, 0, 50, 20, panel);
        var b = s.Box("b", 0, 0, 30, 40, panel);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(new Vector2(55, 60), TopLeft(a));
        Assert.Equal(new Vector2(115, 70), TopLeft(b));
    }

    [Fact]
    public void Controlled_children_take_their_layout_element_sizes_and_share_the_rest()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 300, 50);
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        var a = s.Box("a", 0, 0, 1, 1, panel);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = s.Box("b", 0, 0, 1, 1, panel);
        var le = b.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 50;
        le.FlexibleWidth = 1;
        s.Tick();
        Assert.Equal(100, a.Rect.Width);
        Assert.Equal(200, b.Rect.Width);
        Assert.Equal(50, b.Rect.Height);
    }

    [Fact]
    public void Size_fitters_grow_to_their_content()
    {
        var s = new UiScene();
        var content = s.Rect("content", s.Root, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(200, 0));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
            s.Box("item" + i, 0, 0, 200, 50, content);
        var label = s.Box("label", 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        label.Value = "abcdefgh";
        label.FontSize = 10;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        s.Tick();
        Assert.Equal(4 * 50 + 3 * 10, content.Rect.Height);
        var last = (RectTransform)s.Runtime.Find("item3")!.Transform;
        Assert.Equal(600 - 230, last.GetWorldCorners()[0].Y, 3);
        Assert.Equal(new Vector2(40, 12), label.RectTransform!.Rect.Size);
    }

    [Fact]
    public void Grid_fills_rows_from_its_start_corner()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 300, 300);
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => s.Box("c" + i, 0, 0, 1, 1, panel)).ToList();
        s.Tick();
        Assert.Equal(new Vector2(0, 300), TopLeft(cells[0]));
        Assert.Equal(new Vector2(120, 300), TopLeft(cells[2]));
        Assert.Equal(new Vector2(60, 240), TopLeft(cells[4]));
        Assert.Equal(new Vector2(50, 50), cells[4].Rect.Size);
        Assert.Equal(110, grid.PreferredHeight);
        grid.StartCorner = GridLayoutCorner.UpperRight;
        s.Tick();
        Assert.Equal(new Vector2(120, 300), TopLeft(cells[0]));
    }
}
