using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class DragBehaviourTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public DragBehaviourTests()
    {
        _stage.Set("panel", _stage.Behaviour("Panel", "Empty"));
        _stage.Run("""
            TeamPanel = { calls = 0 }
            function TeamPanel.ScrollDragCall(...) TeamPanel.calls = TeamPanel.calls + 1; TeamPanel.args = select('#', ...) end
            began, drags, ended, drops = 0, 0, 0, {}
            onBegin = function(go, e) began = began + 1; beganWith = go end
            onDrag = function(go, e) drags = drags + 1; lastStep = e.delta end
            onEnd = function(go, e) ended = ended + 1 end
            """);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>A horizontal list "List" whose content is "Grid"; the item sits in a cell, so its grandparent is "Grid".</summary>
    private (SceneObject item, ScrollRect list, RectTransform grid) ListWithItem(string contentName = "Grid")
    {
        var view = _stage.Box("List", 0, 0, 400, 300);
        var list = view.SceneObject.AddComponent<ScrollRect>();
        list.Vertical = false;
        list.Inertia = false;
        list.MovementType = ScrollMovementType.Unrestricted;
        var grid = _stage.Box(contentName, 0, 0, 1200, 300, view);
        list.Content = grid;
        var cell = _stage.Box("Cell", 0, 0, 200, 300, grid);
        var item = _stage.Box("Item", 50, 50, 100, 100, cell).SceneObject;
        _stage.Set("item", item);
        _stage.Set("list", list);
        return (item, list, grid);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void A_mostly_horizontal_drag_in_a_grid_list_scrolls_the_list_and_never_drags_the_item(string isTrue)
    {
        var (_, _, grid) = ListWithItem();
        _stage.Run($"""
            panel:AddBeginDrag(item, onBegin, {isTrue}, list)
            panel:AddDrag(item, onDrag)
            panel:AddEndDrag(item, onEnd)
            """);

        _stage.Drag((100, 100), (130, 110), (160, 90), (190, 140));

        Assert.Equal(90, grid.AnchoredPosition.X, 3);
        Assert.Equal(0, _stage.Eval<int>("drags"));
        Assert.Equal(0, _stage.Eval<int>("TeamPanel.calls"));
        Assert.Equal(1, _stage.Eval<int>("began"));
        Assert.Equal(1, _stage.Eval<int>("ended"));
        Assert.True(_stage.Eval<bool>("beganWith == item"));
    }

    [Fact]
    public void A_mostly_vertical_drag_in_a_grid_list_calls_ScrollDragCall_once_then_drags_the_item()
    {
        var (_, _, grid) = ListWithItem();
        _stage.Run("""
            panel:AddBeginDrag(item, onBegin, true, list)
            panel:AddDrag(item, onDrag)
            """);

        // A tie counts as vertical; later steps follow the first decision, sideways or not.
        _stage.Drag((100, 100), (120, 120), (180, 125), (185, 160));

        Assert.Equal(1, _stage.Eval<int>("TeamPanel.calls"));
        Assert.Equal(0, _stage.Eval<int>("TeamPanel.args"));
        Assert.Equal(3, _stage.Eval<int>("drags"));
        Assert.Equal(0, grid.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Outside_a_grid_list_every_step_drags_the_item()
    {
        var (_, _, grid) = ListWithItem(contentName: "Content");
        _stage.Run("""
            panel:AddBeginDrag(item, onBegin, true, list)
            panel:AddDrag(item, onDrag)
            """);

        _stage.Drag((100, 100), (140, 100), (180, 100));

        Assert.Equal(2, _stage.Eval<int>("drags"));
        Assert.Equal(0, _stage.Eval<int>("TeamPanel.calls"));
        Assert.Equal(0, grid.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_dragged_card_follows_the_canvas_lets_the_drop_through_and_blocks_rays_again_only_with_an_end_handler()
    {
        var slot = _stage.Box("Slot", 300, 300, 100, 100).SceneObject;
        var card = _stage.Box("Card", 50, 50, 60, 60).SceneObject;
        var group = card.AddComponent<CanvasGroup>();
        _stage.Set("slot", slot);
        _stage.Set("card", card);
        _stage.Run("""
            for i = 1, 3 do
              panel:AddDrop(slot, function(go, e) drops[#drops + 1] = i .. ':' .. go.name .. ':' .. tostring(e.position.x) end)
            end
            panel:AddBeginDrag(card, function() blockedWhileDragging = card:GetComponent('CanvasGroup').blocksRaycasts end)
            panel:AddDrag(card, onDrag, 'Canvas')
            panel:AddEndDrag(card, onEnd)
            """);
        Assert.Equal(3, slot.GetComponents<DropBehaviour>().Count);

        _stage.Drag((60, 60), (200, 220), (350, 340));

        Assert.Equal(new Vector3(350, 340, 0), card.Transform.Position);
        Assert.False(_stage.Eval<bool>("blockedWhileDragging"));
        Assert.Equal(2, _stage.Eval<int>("drags"));
        Assert.Equal(["1:Slot:350", "2:Slot:350", "3:Slot:350"], Enumerable.Range(1, 3).Select(i => _stage.Eval<string>($"drops[{i}]")));
        Assert.Equal(1, _stage.Eval<int>("ended"));
        Assert.True(group.BlocksRaycasts);

        // Without an end handler the card stays transparent to the pointer after the drop.
        _stage.Run("panel:AddEndDrag(card, nil); drops = {}");
        _stage.Drag((355, 345), (330, 330), (320, 320));
        Assert.Equal(1, _stage.Eval<int>("ended"));
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(3, _stage.Eval<int>("#drops"));
    }

    [Fact]
    public void Drag_and_drop_components_release_their_handles_when_destroyed_and_a_new_drop_handle_releases_the_old()
    {
        var card = _stage.Box("Card", 0, 0, 10, 10).SceneObject;
        _stage.Set("card", card);
        _stage.Run("""
            panel:AddBeginDrag(card, onBegin)
            panel:AddDrag(card, onDrag)
            panel:AddEndDrag(card, onEnd)
            panel:AddDrop(card, function() end)
            """);
        var drag = card.GetComponent<DragBehaviour>()!;
        var drop = card.GetComponent<DropBehaviour>()!;
        var handles = new[] { drag.beginDragFunc!, drag.dragFunc!, drag.endDragFunc! };
        var first = drop.dropFunc!;
        drop.SetDrop(null);
        Assert.False(first.IsAlive);

        _stage.Run("panel:AddDrop(card, onEnd)");
        var last = card.GetComponents<DropBehaviour>()[1].dropFunc!;
        card.Destroy();
        _stage.Frame();
        Assert.All(handles, h => Assert.False(h.IsAlive));
        Assert.False(last.IsAlive);
        Assert.Null(drag.dragFunc);
    }
}
