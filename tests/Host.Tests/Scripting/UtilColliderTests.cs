using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.Rendering;
using Pesk.Host.Fish;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Pointer and collider queries: the 2D fish under the pointer and 3D ray casts through cameras (800 × 600 screen).</summary>
public sealed class UtilColliderTests : IDisposable
{
    private readonly PlatformFacts _facts = PlatformFacts.Current;
    private readonly ScriptRig _rig = new();
    private readonly Camera _main;

    public UtilColliderTests()
    {
        // One unit is 60 pixels; the world origin is the screen centre.
        _main = Camera("Main Camera", new Vector3(0, 0, -10), orthographic: true);
        _main.SceneObject.Tag = "MainCamera";
    }

    public void Dispose()
    {
        _rig.Dispose();
        LayerMask.ResetToDefaults();
        PlatformFacts.Current = _facts;
    }

    private Camera Camera(string name, Vector3 position, bool orthographic)
    {
        var go = _rig.Runtime.CreateObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<Camera>();
        c.Orthographic = orthographic;
        return c;
    }

    private void PointAt(Vector3 world)
    {
        var s = _main.WorldToScreenPoint(world);
        _rig.Runtime.Input.MovePointer(new Vector2(s.X, s.Y));
        _rig.Frame();
    }

    private SceneObject Box2D(string name, Vector2 at, Transform? parent = null)
    {
        var go = _rig.Runtime.CreateObject(name, parent);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        return go;
    }

    [Fact]
    public void GetColliderName_names_the_fish_that_owns_the_collider_under_the_pointer()
    {
        var fish = _rig.Runtime.CreateObject("fish_17");
        fish.AddComponent<FishController>();
        Box2D("body", new Vector2(1, 1), fish.Transform);
        Box2D("rock", new Vector2(-4, -2));
        _rig.Frame();

        var cases = new (Vector3 at, string name)[]
        {
            (new(1.5f, 0.5f, 0), "fish_17"),
            (new(3.5f, 3, 0), "0"),
            (new(-4, -2, 0), "0"),
        };
        foreach (var (at, name) in cases)
        {
            PointAt(at);
            Assert.Equal(name, _rig.Eval<string>("Pesk.Util.GetColliderName()"));
        }

        PlatformFacts.Current = new PlatformFacts { Platform = RuntimePlatform.Android };
        PointAt(new Vector3(1, 1, 0));
        Assert.Equal("0", Util.GetColliderName());
        _rig.Runtime.Input.PressPointer();
        _rig.Frame();
        Assert.Equal("fish_17", Util.GetColliderName());
    }

    [Fact]
    public void Ray_casts_through_the_cameras_find_boxes_only_on_their_layer()
    {
        LayerMask.Define(9, "Fish3D");
        var camera3d = Camera("Camera3D", new Vector3(0, 0, -30), orthographic: false);
        var target = new Vector3(2, 1, 5);
        // Stand the box on the 3D camera's ray through the screen point of the 2D position.
        var s = _main.WorldToScreenPoint(target);
        var ray = camera3d.ScreenPointToRay(new Vector2(s.X, s.Y));
        var box = _rig.Runtime.CreateObject("whale");
        box.Transform.Position = ray.GetPoint(40);
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        box.Layer = 8;
        _rig.Frame();
        _rig.Lua.SetGlobal("cam2d", _main);
        _rig.Lua.SetGlobal("cam3d", camera3d);
        _rig.Lua.SetGlobal("p", target);

        Assert.Same(box, Util.Check2DHit3D(target, _main, camera3d).SceneObject);
        Assert.Equal("whale", _rig.Eval<string>("Pesk.Util.Check2DHit3D(p, cam2d, cam3d).transform.name"));
        Assert.Null(Util.Check2DHit3D(target + new Vector3(2, 0, 0), _main, camera3d).Collider);

        PointAt(target);
        Assert.Null(Util.GetColliderObject(camera3d, "Fish3D"));
        box.Layer = 9;
        Assert.Null(Util.Check2DHit3D(target, _main, camera3d).Collider);
        Assert.Same(box, _rig.Eval<SceneObject>("Pesk.Util.GetColliderObject(cam3d, 'Fish3D')"));

        PlatformFacts.Current = new PlatformFacts { Platform = RuntimePlatform.IPhonePlayer };
        Assert.Null(Util.GetColliderObject(camera3d, "Fish3D"));
    }

    [Fact]
    public void Fish_layers_are_looked_up_by_name_once_misses_included()
    {
        LayerMask.Define(12, "3d_combat_9001");

        Assert.Equal(12, Util.GetFishEngineLayer(9001));
        Assert.Equal(-1, _rig.Eval<int>("Pesk.Util.GetFishEngineLayer(9002)"));

        LayerMask.Define(12, "");
        LayerMask.Define(13, "3d_combat_9002");
        Assert.Equal(12, Util.GetFishEngineLayer(9001));
        Assert.Equal(-1, Util.GetFishEngineLayer(9002));
    }
}
