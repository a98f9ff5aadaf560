using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Sorting orders and layers of whole hierarchies of canvases and renderers.</summary>
public sealed class UtilRenderOrderTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly SceneObject _root;

    public UtilRenderOrderTests()
    {
        SortingLayer.Define(["Back", "Default", "Fish", "Front"]);
        _root = _rig.Runtime.CreateObject("Root");
    }

    public void Dispose()
    {
        SortingLayer.Define(["Default"]);
        _rig.Dispose();
    }

    /// <summary>One item per order: a canvas for each order prefixed "c", else a sprite renderer, each on its own child (nested one level for every third).</summary>
    private List<object> Build(params string[] orders)
    {
        var items = new List<object>();
        Transform parent = _root.Transform;
        for (var i = 0; i < orders.Length; i++)
        {
            var entry = orders[i];
            var isCanvas = entry.StartsWith('c');
            var order = int.Parse(isCanvas ? entry[1..] : entry);
            var go = isCanvas
                ? _rig.Runtime.CreateObject("item" + i, new RectTransform(), parent)
                : _rig.Runtime.CreateObject("item" + i, parent);
            if (isCanvas)
            {
                var c = go.AddComponent<Canvas>();
                c.SortingOrder = order;
                items.Add(c);
            }
            else
            {
                var r = go.AddComponent<SpriteRenderer>();
                r.SortingOrder = order;
                items.Add(r);
            }
            if (i % 3 == 2)
                parent = go.Transform;
        }
        return items;
    }

    private static int[] Orders(List<object> items) => items.Select(Util.GetRenderOrder).ToArray();

    public static TheoryData<string[], int, int[], int> AdjustCases => new()
    {
        { ["3", "5", "9"], 10, [10, 12, 16], 17 },
        { ["3", "5", "9"], 2, [3, 5, 9], 2 },
        { ["3", "5", "9"], 3, [3, 5, 9], 3 },
        { ["c-4", "0", "c7"], 1, [1, 5, 12], 6 },
        { ["8"], 8, [8], 8 },
        { [], 6, [], 6 },
    };

    [Theory]
    [MemberData(nameof(AdjustCases))]
    public void AdjustRenderOrder_lifts_the_lowest_item_to_the_order_keeping_the_gaps(string[] orders, int orderInLayer, int[] expected, int result)
    {
        var items = Build(orders);

        Assert.Equal(result, Util.AdjustRenderOrder(_root, orderInLayer, false));
        Assert.Equal(expected, Orders(items));
    }

    public static TheoryData<string[], int, int[], int> UpdateCases => new()
    {
        { ["7", "3", "3", "10"], 100, [102, 101, 101, 103], 103 },
        { ["c5", "5", "c5"], 0, [1, 1, 1], 1 },
        { ["c20", "-3", "c2", "20", "0"], -10, [-6, -9, -7, -6, -8], -6 },
        { ["4"], 4, [5], 5 },
        { [], 100, [], 100 },
    };

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void UpdateRenderOrder_ranks_orders_into_consecutive_values_above_the_minimum(string[] orders, int minOrder, int[] expected, int result)
    {
        var items = Build(orders);

        Assert.Equal(result, Util.UpdateRenderOrder(_root, minOrder, false));
        Assert.Equal(expected, Orders(items));
    }

    [Fact]
    public void Inactive_objects_take_part_only_when_asked_and_the_root_counts_itself()
    {
        var own = _root.AddComponent<SpriteRenderer>();
        own.SortingOrder = 1;
        var items = Build("4", "9");
        var hidden = (SpriteRenderer)items[1];
        hidden.SceneObject.SetActive(false);

        Assert.Equal(3, Util.UpdateRenderOrder(_root, 1, false));
        Assert.Equal([2, 3, 9], new[] { own.SortingOrder, Util.GetRenderOrder(items[0]), hidden.SortingOrder });

        Assert.Equal(4, Util.UpdateRenderOrder(_root, 1, true));
        Assert.Equal([2, 3, 4], new[] { own.SortingOrder, Util.GetRenderOrder(items[0]), hidden.SortingOrder });

        Util.SetRenderOrder(_root, 50, false);
        Assert.Equal([50, 50, 4], new[] { own.SortingOrder, Util.GetRenderOrder(items[0]), hidden.SortingOrder });
    }

    [Fact]
    public void The_layer_forms_move_canvases_and_renderers_to_the_layer_as_well()
    {
        var items = Build("c1", "2", "c3");
        var fish = SortingLayer.NameToID("Fish");

        Assert.Equal(23, Util.AdjustRenderOrderAndLayer(_root, fish, 12, true));
        Assert.Equal([12, 13, 14], Orders(items));
        Assert.All(items, i => Assert.Equal("Fish", LayerName(i)));

        var front = SortingLayer.NameToID("Front");
        Assert.Equal(3, Util.UpdateRenderOrderAndLayer(_root, front, 0, true));
        Assert.Equal([1, 2, 3], Orders(items));
        Assert.All(items, i => Assert.Equal("Front", LayerName(i)));

        Util.SetRenderLayer(_root, "Back", true);
        Assert.All(items, i => Assert.Equal("Back", LayerName(i)));
    }

    [Fact]
    public void Scripts_pass_the_root_as_a_scene_object_or_as_its_transform()
    {
        var items = Build("c7", "3", "3", "10");
        _rig.Lua.SetGlobal("root", _root);

        Assert.Equal(103, _rig.Eval<int>("Pesk.Util.UpdateRenderOrder(root, 100, false)"));
        Assert.Equal(299, _rig.Eval<int>("Pesk.Util.AdjustRenderOrder(root.transform, 200, false)"));
        Assert.Equal([201, 200, 200, 202], Orders(items));
        Assert.Equal(4, _rig.Eval<int>("Pesk.Util.UpdateRenderOrderAndLayer(root.transform, 2, 1, true)"));
        Assert.All(items, i => Assert.Equal("Fish", LayerName(i)));
    }

    [Fact]
    public void Only_canvases_and_renderers_have_a_render_order()
    {
        var image = _rig.Runtime.CreateObject("ui", new RectTransform(), null).AddComponent<Image>();

        Util.SetRenderOrder(image, 9);
        Util.SetRenderOrder((object?)null, 9);

        Assert.Equal(0, Util.GetRenderOrder(image));
        Assert.Equal(0, Util.GetRenderOrder(null));
    }

    private static string LayerName(object item) => item switch
    {
        Canvas c => c.SortingLayerName,
        Renderer r => r.SortingLayerName,
        _ => "",
    };
}
