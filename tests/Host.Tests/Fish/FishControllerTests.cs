using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Host.Fish;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

public sealed class FishControllerTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A fish root with a state table, a player and box colliders on two children (one of them inactive).</summary>
    private (FishController controller, TestFish fish, BoxCollider2D body, BoxCollider2D hidden) MakeFish(bool withPlayer = true)
    {
        var rt = _rig.Runtime;
        var root = rt.CreateObject("fish_7", new Transform(), null, active: false);
        var table = root.AddComponent<FishPropertyData>();
        table.properties.Add(new PropertyData { name = "Idle", length = 2 });
        table.properties.Add(new PropertyData { name = "Die", collision = false, length = 1.5f });
        var fish = root.AddComponent<TestFish>();
        var body = rt.CreateObject("body", root.Transform).AddComponent<BoxCollider2D>();
        var hiddenObj = rt.CreateObject("hidden", root.Transform);
        var hidden = hiddenObj.AddComponent<BoxCollider2D>();
        hiddenObj.SetActive(false);
        var controller = root.AddComponent<FishController>();
        if (withPlayer)
            controller.controller = fish;
        root.SetActive(true);
        return (controller, fish, body, hidden);
    }

    [Fact]
    public void Creation_finds_the_table_and_active_box_colliders_and_starts_the_player()
    {
        var (controller, fish, body, hidden) = MakeFish();
        Assert.Same(controller.GetComponent<FishPropertyData>(), controller.property);
        Assert.Equal([body], controller.colliders);
        Assert.Equal(1, fish.initCalls);
        Assert.Same(controller.property, fish.initWith);

        Assert.Equal(1.5f, controller.Play("Die"));
        Assert.True(controller.IsPlaying("Die"));
        Assert.False(controller.enableCollider);
        Assert.False(body.Enabled);
        Assert.True(hidden.Enabled);
        Assert.Equal(2f, controller.Play("Idle"));
        Assert.True(body.Enabled);
        Assert.Equal(-1f, controller.Play("Swim"));
        Assert.True(controller.IsPlaying("Idle"));
        controller.Speed(3);
        Assert.Equal(3, fish.speed);
    }

    [Fact]
    public void Without_a_player_play_gives_zero_and_nothing_is_playing()
    {
        var (controller, fish, body, _) = MakeFish(withPlayer: false);
        Assert.Equal(0, fish.initCalls);
        Assert.Equal(0f, controller.Play("Die"));
        Assert.False(controller.IsPlaying("Die"));
        controller.Speed(2);
        Assert.Equal(1, fish.speed);
        controller.EnableCollider(false);
        Assert.False(body.Enabled);
        // A disabled hit collider is out of the physics at once.
        body.Transform.Position = new Vector3(0, 0, 0);
        Assert.Null(Physics2D.OverlapPoint(_rig.Runtime, Vector2.Zero));
        controller.EnableCollider(true);
        Assert.Same(body, Physics2D.OverlapPoint(_rig.Runtime, Vector2.Zero));
    }
}
