using System.Numerics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.UI;

public sealed class RectTransformTests
{
    public static TheoryData<float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, position, size  =>  lower left, upper right (screen 800x600)
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [350, 275, 450, 325] },
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 110, 70] },
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [690, 530, 790, 580] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 790, 580] },
        { [0, 0.5f, 1, 0.5f, 0, 1, 0, 0, 0, 30], [0, 270, 800, 300] },
        { [0, 1, 0, 1, 0, 1, 5, -5, 40, 40], [5, 555, 45, 595] },
        { [0.25f, 0, 0.75f, 1, 1, 0, 0, 0, 0, 0], [200, 0, 600, 600] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_corners(float[] a, float[] expected)
    {
        var s = new UiScene();
        var t = s.Rect("r", s.Root, new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        var c = t.GetWorldCorners();
        AssertNear(new Vector2(expected[0], expected[1]), c[0]);
        AssertNear(new Vector2(expected[0], expected[3]), c[1]);
        AssertNear(new Vector2(expected[2], expected[3]), c[2]);
        AssertNear(new Vector2(expected[2], expected[1]), c[3]);
    }

    [Fact]
    public void Children_follow_their_parents_size_and_anchors()
    {
        var s = new UiScene();
        var panel = s.Rect("panel", s.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -100));
        var corner = s.Rect("corner", panel, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(20, 20));
        var fill = s.Rect("fill", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AssertNear(new Vector2(750, 550), corner.GetWorldCorners()[2]);

        s.Backend.ScreenWidth = 1000;
        s.Backend.ScreenHeight = 400;
        s.Tick();
        AssertNear(new Vector2(950, 350), corner.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(900, 300), fill.Rect.Size);
        AssertNear(new Vector2(50, 50), fill.GetWorldCorners()[0]);
    }

    [Fact]
    public void Offsets_and_edge_insets_move_the_edges()
    {
        var s = new UiScene();
        var t = s.Rect("r", s.Root, Vector2.Zero, Vector2.One, new(0.3f, 0.7f), new(13, 17), new(5, 5));
        t.OffsetMin = new Vector2(10, 20);
        t.OffsetMax = new Vector2(-30, -40);
        var c = t.GetWorldCorners();
        AssertNear(new Vector2(10, 20), c[0]);
        AssertNear(new Vector2(770, 560), c[2]);
        AssertNear(new Vector2(10, 20), new Vector3(t.OffsetMin, 0));
        AssertNear(new Vector2(-30, -40), new Vector3(t.OffsetMax, 0));

        t.SetInsetAndSizeFromParentEdge(RectTransformEdge.Top, 10, 50);
        c = t.GetWorldCorners();
        Assert.Equal(590, c[1].Y, 3);
        Assert.Equal(540, c[0].Y, 3);
        t.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, 200);
        Assert.Equal(200, t.Rect.Width, 3);
    }

    [Fact]
    public void Parent_transforms_turn_and_scale_the_corners()
    {
        var s = new UiScene();
        var parent = s.Rect("p", s.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = s.Rect("c", parent, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(10, 10));
        // Upper-right of the child is the parent's upper-right corner (100, 50), turned a quarter and doubled.
        AssertNear(new Vector2(400 - 100, 300 + 200), child.GetWorldCorners()[2]);
    }

    [Fact]
    public void Local_position_and_reparenting_keep_the_anchored_model_in_step()
    {
        var s = new UiScene();
        var a = s.Box("a", 100, 100, 200, 200);
        var b = s.Box("b", 500, 100, 200, 200);
        var child = s.Rect("child", a, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(20, 20));
        Assert.Equal(new Vector3(110, 100, 0), child.LocalPosition);
        child.LocalPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(-100, -100), child.AnchoredPosition);
        var before = child.GetWorldCorners();
        child.SetParent(b, true);
        var after = child.GetWorldCorners();
        for (var i = 0; i < 4; i++)
            AssertNear(new Vector2(before[i].X, before[i].Y), after[i]);
        child.SetParent(a, false);
        Assert.Equal(new Vector2(-100 - 400, -100), child.AnchoredPosition);
    }

    private sealed class SizeWatcher : UIBehaviour
    {
        public int Changes;
        public int ParentChanges;

        protected internal override void OnRectTransformDimensionsChange() => Changes++;

        protected internal override void OnTransformParentChanged() => ParentChanges++;
    }

    [Fact]
    public void Size_changes_reach_the_stretched_children_only()
    {
        var s = new UiScene();
        var panel = s.Box("panel", 0, 0, 300, 300);
        var stretched = s.Rect("stretched", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<SizeWatcher>();
        var fixedSize = s.Box("fixed", 0, 0, 10, 10, panel).SceneObject.AddComponent<SizeWatcher>();
        panel.SizeDelta = new Vector2(400, 300);
        panel.SizeDelta = new Vector2(400, 300);
        Assert.Equal(1, stretched.Changes);
        Assert.Equal(0, fixedSize.Changes);
        fixedSize.Transform.SetParent(stretched.Transform, false);
        Assert.Equal(1, fixedSize.ParentChanges);
    }

    [Fact]
    public void Screen_points_map_into_rectangles()
    {
        var s = new UiScene();
        var t = s.Box("t", 100, 100, 50, 50);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(t, new Vector2(120, 140)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(t, new Vector2(151, 140)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(t, new Vector2(120, 140), null, out var local));
        Assert.Equal(new Vector2(20, 40), local);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
