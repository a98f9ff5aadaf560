using System.Numerics;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private const string ItemJson = """
        { "name": "Item", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Image" } ] }
        """;

    private readonly BridgeStage _stage = new();

    public ScrollViewTests() => _stage.Run("""
        filled = {}
        fills = 0
        function fill(ts, index) fills = fills + 1; filled[ts.name] = index; lastIndex = index end
        """);

    public void Dispose() => _stage.Dispose();

    /// <summary>A view at the screen's lower-left corner, set up from script, after its first frame.</summary>
    private ScrollView View(int total, float w = 300, float h = 400, int direction = 1, Vector4 offset = default,
        Vector2? element = null, Vector2? spacing = null, bool withTemplate = true, float contentX = 0)
    {
        var box = _stage.Box("List", 0, 0, w, h);
        var view = box.SceneObject.AddComponent<ScrollView>();
        view.template = withTemplate ? ObjectTemplate.Parse(ItemJson, "item") : null;
        view.ElementSize = element ?? new Vector2(100, 100);
        view.Spacing = spacing ?? new Vector2(0, 10);
        view.Offset = offset;
        view.Direction = direction;
        view.Content_x = contentX;
        _stage.Frame();
        _stage.Set("view", view);
        _stage.Run($"view.Total = {total}; view.SetElement = fill; view:Initialize()");
        return view;
    }

    private static List<int> Placed(ScrollView v) => v.m_UseList.Select(e => e.index).Order().ToList();

    private static int ActiveItems(ScrollView v) =>
        v.m_tsContent!.Children.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void The_grid_is_measured_and_items_sit_at_their_cells()
    {
        var view = View(total: 7);

        Assert.Equal((3, 4, 15), (view.m_nColumn, view.m_nRow, view.m_ShowTotal));
        Assert.Equal(Enumerable.Range(1, 7), Placed(view));
        var seven = view.m_UseList.Single(e => e.index == 7).ts;
        Assert.Equal("7", seven.SceneObject.Name);
        Assert.Equal(new Vector3(50, -270, 0), seven.LocalPosition);
        Assert.Equal(7, _stage.Eval<int>("fills"));
        Assert.Equal(7, _stage.Eval<int>("filled['7']"));
        Assert.Equal(0, view.m_fMax.Y);
    }

    [Theory]
    [InlineData(1, 300, 400, 3, 15)]   // vertical: (rows + 1) x columns
    [InlineData(0, 300, 400, 3, 16)]   // horizontal: rows x (columns + 1)
    [InlineData(1, 250, 100, 2, 4)]    // a partial column is dropped, a partial row counts
    public void Show_total_follows_the_direction(int direction, float w, float h, int columns, int showTotal)
    {
        var view = View(total: 100, w: w, h: h, direction: direction);
        Assert.Equal(columns, view.m_nColumn);
        Assert.Equal(showTotal, view.m_ShowTotal);
    }

    [Fact]
    public void A_drag_up_reuses_a_bounded_pool_and_fills_each_new_index()
    {
        var view = View(total: 300);
        var before = ActiveItems(view);

        // Five drags of 300 units scroll far past the first screen.
        for (var n = 0; n < 5; n++)
            _stage.Drag((150, 50), (150, 70), (150, 170), (150, 270), (150, 350));
        _stage.Wait(2);

        var y = view.m_rtContent!.AnchoredPosition.Y;
        Assert.True(y > 1200, $"content at {y}");
        var first = view.FirstIndex();
        Assert.True(first > 30, $"first index {first}");
        Assert.Contains(first, Placed(view));
        Assert.All(Placed(view), i => Assert.InRange(i, first, view.LastKeptIndex()));
        // The visible indices are filled with their own number.
        foreach (var (ts, index) in view.m_UseList)
            Assert.Equal(index, _stage.Eval<int>($"filled['{index}']"));
        var objects = view.m_tsContent!.ChildCount;
        Assert.True(objects <= view.m_ShowTotal + 2 * view.m_nColumn + 3, $"{objects} item objects for {before} visible");
        Assert.True(ActiveItems(view) <= view.m_ShowTotal + 2 * view.m_nColumn);
        Assert.True(_stage.Eval<int>("fills") > 30);
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Freed_items_go_back_to_the_index_they_showed()
    {
        var view = View(total: 300);
        var before = view.m_UseList.ToDictionary(e => e.index, e => e.ts);

        _stage.Run("view:Hide()");
        Assert.All(before.Values, ts => Assert.False(ts.SceneObject.ActiveSelf));
        _stage.Run("fills = 0; view:Initialize()");

        Assert.All(view.m_UseList, e => Assert.Same(before[e.index], e.ts));
        Assert.Equal(15, _stage.Eval<int>("fills"));
    }

    [Fact]
    public void A_short_list_springs_back_after_a_drag_and_a_flick_glides_to_a_stop()
    {
        var shortList = View(total: 5, offset: new Vector4(0, 0, 10, 0));
        Assert.Equal(Enumerable.Range(1, 5), Placed(shortList));
        Assert.Equal(0, shortList.m_fMax.Y);

        _stage.MoveTo(150, 50);
        _stage.Press();
        _stage.MoveTo(150, 70);
        _stage.MoveTo(150, 170);
        Assert.True(shortList.m_rtContent!.AnchoredPosition.Y > 50);
        _stage.Release();
        _stage.Wait(3);
        Assert.InRange(shortList.m_rtContent.AnchoredPosition.Y, 0, 0.1f);
        Assert.Equal(Enumerable.Range(1, 5), Placed(shortList));
        shortList.SceneObject.Destroy();

        var longList = View(total: 1000);
        _stage.Drag((150, 50), (150, 70), (150, 130));
        var released = longList.m_rtContent!.AnchoredPosition.Y;
        _stage.Frame(1.0 / 30);
        var firstStep = longList.m_v2EndDetal.Y;
        _stage.Frame(1.0 / 30);
        Assert.True(longList.m_v2EndDetal.Y < firstStep && longList.m_v2EndDetal.Y > 0);
        _stage.Wait(5);
        Assert.Equal(Vector2.Zero, longList.m_v2EndDetal);
        Assert.True(longList.m_rtContent.AnchoredPosition.Y > released + 10);
    }

    [Fact]
    public void Content_x_pins_the_content_and_horizontal_views_follow_x()
    {
        var pinned = View(total: 50, direction: 0, contentX: 20);
        _stage.Drag((150, 50), (170, 50), (260, 50));
        Assert.Equal(20, pinned.m_rtContent!.AnchoredPosition.X);
        pinned.SceneObject.Destroy();

        var free = View(total: 50, direction: 0);
        _stage.Drag((150, 50), (170, 55), (260, 80));
        Assert.True(free.m_rtContent!.AnchoredPosition.X > 50);
        Assert.Equal(0, free.m_rtContent.AnchoredPosition.Y);
    }

    [Fact]
    public void Total_changes_hide_and_destroy()
    {
        var view = View(total: 4);
        Assert.Equal(0, view.m_fMax.Y);

        _stage.Run("view.Total = 30; view:UpdateRow()");
        Assert.Equal(100 * 10 + 10 * 9 - 400, view.m_fMax.Y);
        Assert.Equal(4, Placed(view).Count);

        _stage.Run("view:Initialize()");
        Assert.Equal(Enumerable.Range(1, 15), Placed(view));

        _stage.Run("view:Hide()");
        Assert.Empty(view.m_UseList);
        Assert.Equal(0, ActiveItems(view));
        Assert.Equal(15, view.m_Pool!.m_FreeList.Count);

        _stage.Run("view:Initialize(); view:Destroy()");
        _stage.Frame();
        Assert.Empty(view.m_UseList);
        Assert.Empty(view.m_Pool.m_FreeList);
        Assert.Equal(0, view.m_tsContent!.ChildCount);
        Assert.True(view.IsAlive);
    }

    [Fact]
    public void Missing_template_or_image_is_reported()
    {
        var view = View(total: 5, withTemplate: false);
        Assert.Contains("SrollView 缺少模板", _stage.Errors);
        Assert.Empty(view.m_UseList);
        Assert.Equal(0, _stage.Eval<int>("fills"));

        var bare = new RectTransform();
        _stage.Runtime.CreateObject("Bare", bare, _stage.Root);
        var noImage = bare.SceneObject.AddComponent<ScrollView>();
        noImage.template = ObjectTemplate.Parse(ItemJson, "item");
        _stage.Frame();
        Assert.Contains("缺少Image组件", _stage.Errors);
        Assert.NotNull(noImage.m_tsContent);
    }
    [Fact]
    public void The_guide_example_fills_named_labels()
    {
        var box = _stage.Box("Bag", 0, 0, 300, 400);
        var view = box.SceneObject.AddComponent<ScrollView>();
        view.template = ObjectTemplate.Parse("""
            { "name": "Item", "transform": { "type": "RectTransform" },
              "children": [ { "name": "Name", "transform": { "type": "RectTransform" },
                              "components": [ { "type": "Text" } ] } ] }
            """, "item");
        view.ElementSize = new Vector2(300, 100);
        view.Direction = 1;
        _stage.Frame();
        _stage.Set("go", box.SceneObject);
        _stage.Run("""
            Bag = { items = {} }
            for i = 1, 40 do Bag.items[i] = { name = "item " .. i } end
            function Bag.HideTip() Bag.tipHidden = true end
            local list = go:GetComponent("ScrollView")
            list.Total = #Bag.items
            list.SetElement = function(ts, index)
              UIUtility.FindText(ts, "Name").text = Bag.items[index].name
            end
            list.OnStartDrag = function() Bag.HideTip() end
            list:Initialize()
            """);

        _stage.Drag((150, 50), (150, 70), (150, 320));

        Assert.True(_stage.Eval<bool>("Bag.tipHidden"));
        foreach (var (ts, index) in view.m_UseList)
            Assert.Equal("item " + index, ts.SceneObject.GetComponentInChildren<Text>()!.Value);
        Assert.Contains(view.m_UseList, e => e.index > 5);
    }
}
