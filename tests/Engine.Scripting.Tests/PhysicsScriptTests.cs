namespace Pesk.Engine.Scripting.Tests;

public sealed class PhysicsScriptTests : IDisposable
{
    private readonly EngineTypeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Scripts_add_colliders_switch_them_and_cast_rays_against_them()
    {
        _rig.Run("""
            local V2, V3 = Engine.Vector2, Engine.Vector3
            local go = Engine.SceneObject.New("target")
            go.transform.position = V3.New(3, 0, 0)
            box = go:AddComponent("BoxCollider2D")
            box.size = V2.New(2, 2)
            box.isTrigger = true
            local hit = Engine.Physics2D.Raycast(V2.New(0, 0), V2.New(1, 0), 10)
            first = hit.collider.gameObject.name
            dist = hit.distance
            box.enabled = false
            missed = Engine.Physics2D.Raycast(V2.New(0, 0), V2.New(1, 0)).collider == nil
            box.enabled = true
            under = Engine.Physics2D.OverlapPoint(V2.New(3.5, 0.5)) ~= nil
            masked = Engine.Physics2D.Raycast(V2.New(0, 0), V2.New(1, 0), 10, Engine.LayerMask.GetMask("3D")).collider == nil

            local cube = Engine.SceneObject.New("cube")
            cube.layer = Engine.LayerMask.NameToLayer("3D")
            cube.transform.position = V3.New(0, 0, 5)
            cube:AddComponent("BoxCollider").size = V3.New(2, 2, 2)
            local ray = Engine.Ray.New(V3.New(0, 0, 0), V3.New(0, 0, 1))
            local hit3 = Engine.Physics.Raycast(ray, 100, Engine.LayerMask.GetMask("3D"))
            cube3 = hit3.collider.gameObject.name
            z3 = hit3.point.z
            none3 = Engine.Physics.Raycast(ray, 3).collider == nil
            """);
        Assert.Equal("target", _rig.Eval<string>("first"));
        Assert.Equal(2f, _rig.Eval<float>("dist"));
        Assert.True(_rig.Eval<bool>("missed"));
        Assert.True(_rig.Eval<bool>("under"));
        Assert.True(_rig.Eval<bool>("masked"));
        Assert.Equal("cube", _rig.Eval<string>("cube3"));
        Assert.Equal(4f, _rig.Eval<float>("z3"));
        Assert.True(_rig.Eval<bool>("none3"));
        Assert.Equal("3D", _rig.Eval<string>("Engine.LayerMask.LayerToName(8)"));
    }
}
