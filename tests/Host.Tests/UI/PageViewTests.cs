using System.Numerics;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

public sealed class PageViewTests : IDisposable
{
    private readonly BridgeStage _stage = new();
    private readonly ScrollRect _scroller;
    private readonly PageView _pager;
    private readonly RectTransform _content;

    /// <summary>Three pages of 300 in a 300-wide pager: the scroll range is 600 units.</summary>
    public PageViewTests()
    {
        var view = _stage.Box("Pager", 0, 0, 300, 200);
        _scroller = view.SceneObject.AddComponent<ScrollRect>();
        _scroller.Vertical = false;
        _content = _stage.Box("Pages", 0, 0, 900, 200, view);
        _scroller.Content = _content;
        for (var i = 0; i < 3; i++)
            _stage.Box("Page" + i, i * 300, 0, 300, 200, _content);
        _pager = view.SceneObject.AddComponent<PageView>();
        _stage.Frame();
        _stage.Set("pager", _pager);
        _stage.Run("""
            pages = {}
            drags = {}
            pager.OnPageChanged = function(i) pages[#pages + 1] = i end
            pager.IsOnDrag = function(b) drags[#drags + 1] = tostring(b) end
            """);
    }

    public void Dispose() => _stage.Dispose();

    private int Changes => _stage.Eval<int>("#pages");

    /// <summary>Drags leftwards by <paramref name="units"/> in <paramref name="steps"/> moves of <paramref name="stepSeconds"/> each.</summary>
    private void DragLeft(float units, int steps, double stepSeconds, float y = 100, float from = 250)
    {
        _stage.MoveTo(from, y);
        _stage.Press();
        for (var k = 1; k <= steps; k++)
        {
            _stage.Runtime.Input.MovePointer(new Vector2(from - units * k / steps, y));
            _stage.Frame(stepSeconds);
        }
        _stage.Release();
    }

    [Fact]
    public void Pages_sit_at_even_positions() => Assert.Equal(new[] { 0f, 0.5f, 1f }, _pager.posList);

    [Theory]
    [InlineData(180, 10, 0.05, 1, 1)]   // 0.6 of the range, held 0.5 s: next page, settled at once
    [InlineData(180, 2, 1.0 / 60, 1, 1)] // a quick flick still changes one page and comes to rest
    [InlineData(60, 10, 0.05, 0, 0)]    // 0.2 of the range: back to the first page
    public void A_drag_snaps_to_a_page_and_reports_one_change(float units, int steps, double stepSeconds, int page, int changes)
    {
        DragLeft(units * 2, steps, stepSeconds);
        _stage.Wait(1);

        Assert.Equal(page, _pager.curIndex);
        Assert.Equal(changes, Changes);
        if (changes > 0)
            Assert.Equal(page, _stage.Eval<int>("pages[1]"));
        Assert.Equal(_pager.posList[page], _scroller.HorizontalNormalizedPosition, 3);
        Assert.True(_pager.stopMove);
        Assert.Equal("true,false", _stage.Eval<string>("table.concat(drags, ',')"));
    }

    [Fact]
    public void Pages_go_forward_and_back_and_stop_at_the_ends()
    {
        for (var n = 0; n < 3; n++)
        {
            DragLeft(360, 10, 0.05);
            _stage.Wait(0.5);
        }
        Assert.Equal(2, _pager.curIndex);
        Assert.Equal("1,2", _stage.Eval<string>("table.concat(pages, ',')"));

        DragLeft(-360, 10, 0.05, from: 20);
        _stage.Wait(0.5);
        Assert.Equal(1, _pager.curIndex);
        Assert.Equal(0.5f, _scroller.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_sideways_drag_on_an_inner_vertical_list_goes_to_the_pager()
    {
        var inner = _stage.Box("Inner", 20, 20, 260, 160, _content.Find("Page0"));
        var innerScroll = inner.SceneObject.AddComponent<ScrollRect>();
        innerScroll.Horizontal = false;
        innerScroll.Content = _stage.Box("Rows", 0, -400, 260, 560, inner);
        var glue = inner.SceneObject.AddComponent<PageViewRect>();
        glue.anotherScrollRect = _scroller;
        glue.pageView = _pager;
        _stage.Frame();

        // A mostly vertical drag stays with the inner list; a sideways one goes to the pager.
        _stage.MoveTo(150, 50);
        _stage.Press();
        _stage.MoveTo(152, 80);
        _stage.MoveTo(155, 150);
        Assert.True(innerScroll.Enabled);
        Assert.False(_scroller.Enabled);
        _stage.Release();
        Assert.True(_scroller.Enabled);
        _stage.Wait(0.5);
        Assert.Equal(0, Changes);

        _stage.MoveTo(270, 100);
        _stage.Press();
        _stage.MoveTo(250, 102);
        _stage.MoveTo(150, 105);
        Assert.False(innerScroll.Enabled);
        Assert.True(_scroller.Enabled);
        Assert.True(_content.AnchoredPosition.X < -50);
        _stage.MoveTo(-60, 108);
        _stage.Release();
        Assert.True(innerScroll.Enabled);
        _stage.Wait(0.5);
        Assert.Equal(1, _pager.curIndex);
        Assert.Equal(1, Changes);
    }
}
