using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Named spawn pools made, used, culled and cleared from scripts.</summary>
public sealed class UtilPoolTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly ObjectTemplate _coin = ObjectTemplate.Parse("""{ "name": "Coin", "children": [ { "name": "Shine" } ] }""", "test");
    private readonly SceneObject _holder;

    public UtilPoolTests()
    {
        _holder = _rig.Runtime.CreateObject("Holder");
        _rig.Lua.SetGlobal("holder", _holder.Transform);
        _rig.Lua.SetGlobal("coin", _coin);
    }

    public void Dispose() => _rig.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            _rig.Frame(0.1);
    }

    [Fact]
    public void A_pool_name_is_taken_once_and_its_group_waits_far_off_under_the_parent()
    {
        Assert.True(_rig.Eval<bool>("Pesk.Util.CreatePool('coins', holder, coin, 2)"));
        Assert.False(_rig.Eval<bool>("Pesk.Util.CreatePool('coins', holder, coin, 5)"));

        var pool = _rig.Eval<SpawnPool>("Pesk.Util.GetPool('coins')")!;
        Assert.Same(_holder.Transform, pool.Transform.Parent);
        Assert.Equal(new Vector3(10000, 10000, 0), pool.Transform.LocalPosition);
        Assert.Equal("coins", _coin.Name);
        Assert.True(_rig.Eval<bool>("Pesk.Util.GetPool('nothing') == nil"));
        var prefab = Assert.Single(pool.PrefabPools);
        Assert.Equal((0, true, 2, 1f), (prefab.preloadAmount, prefab.cullDespawned, prefab.cullAbove, prefab.cullDelay));
    }

    [Theory]
    [InlineData("Pesk.Util.CreatePool('coins', holder, nil, 2)")]
    [InlineData("Pesk.Util.CreatePool('', holder, coin, 2)")]
    public void A_pool_that_cannot_be_made_registers_nothing_and_the_name_stays_free(string call)
    {
        Assert.False(_rig.Eval<bool>(call));
        Assert.Contains(_rig.Log.Entries, e => e.Message.Contains("Util.CreatePool") && e.Message.Contains("no pool made"));
        Assert.True(_rig.Eval<bool>("Pesk.Util.GetPool('coins') == nil and Pesk.Util.GetPool('') == nil"));
        Assert.True(_rig.Eval<bool>("Pesk.Util.CreatePool('coins', holder, coin, 2)"));
        Assert.Single(_rig.Eval<SpawnPool>("Pesk.Util.GetPool('coins')")!.PrefabPools);
    }

    [Fact]
    public void Spawned_objects_come_back_idle_and_the_idle_ones_above_the_amount_are_culled()
    {
        _rig.Run("""
            Pesk.Util.CreatePool('coins', holder, coin, 2)
            local pool = Pesk.Util.GetPool('coins')
            spawned = {}
            for i = 1, 5 do spawned[i] = pool:Spawn('coins') end
            same = spawned[1] ~= spawned[2]
            for i = 1, 5 do pool:Despawn(spawned[i]) end
            again = pool:Spawn('coins')
            reused = again == spawned[5]
            """);
        var pool = Util.GetPool("coins")!;
        var prefab = pool.PrefabPools[0];
        Assert.True(_rig.Lua.GetGlobal<bool>("same"));
        Assert.True(_rig.Lua.GetGlobal<bool>("reused"));
        Assert.Equal((1, 4), (prefab.SpawnedCount, prefab.DespawnedCount));
        var again = _rig.Lua.GetGlobal<SceneObject>("again")!;
        Assert.Equal("coins", again.Name);
        Assert.True(again.ActiveSelf);
        Assert.NotNull(again.Transform.Find("Shine"));

        Frames(12);

        Assert.Equal((1, 2), (prefab.SpawnedCount, prefab.DespawnedCount));
        Assert.Equal(3, pool.Transform.Children.Count(c => c.IsAlive));
        Assert.True(pool.IsSpawned(again));
    }

    [Fact]
    public void Clearing_destroys_the_pool_with_its_objects_and_frees_the_name()
    {
        _rig.Run("""
            Pesk.Util.CreatePool('coins', holder, coin, 2)
            Pesk.Util.CreatePool('gems', nil, coin, 2)
            Pesk.Util.GetPool('coins'):Spawn('coins')
            Pesk.Util.ClearPool('')
            Pesk.Util.ClearPool(nil)
            Pesk.Util.ClearPool('coins')
            """);
        Frames(1);

        Assert.True(_rig.Eval<bool>("Pesk.Util.GetPool('coins') == nil"));
        Assert.NotNull(Util.GetPool("gems"));
        Assert.DoesNotContain(_holder.Transform.Children, c => c.IsAlive);
        Assert.True(_rig.Eval<bool>("Pesk.Util.CreatePool('coins', holder, coin, 2)"));

        _rig.Run("Pesk.Util.ClearPoolAll()");
        Frames(1);
        Assert.Null(Util.GetPool("coins"));
        Assert.Null(Util.GetPool("gems"));
        Assert.Null(_rig.Runtime.Find("gemsPool"));
    }
}
