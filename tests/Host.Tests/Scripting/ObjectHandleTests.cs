using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class ObjectHandleTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_destroyed_components_handle_equals_nil_but_is_still_truthy()
    {
        _rig.Run("""
            local go = Engine.SceneObject.New('fish')
            held = go:AddComponent('PathComp')
            heldObject = go
            held:Destroy()
            beforeFrame = held == nil
            """);
        Assert.False(_rig.Eval<bool>("beforeFrame"));
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("held == nil"));
        Assert.True(_rig.Eval<bool>("nil == held"));
        Assert.False(_rig.Eval<bool>("not held"));
        Assert.False(_rig.Eval<bool>("heldObject == nil"));
        Assert.True(_rig.Eval<bool>("heldObject:GetComponent('PathComp') == nil"));
        Assert.Contains("'PathComp.is2DPath' used on a destroyed object", _rig.ErrorOf("local x = held.is2DPath"));
        Assert.Contains("'PathComp.Play' used on a destroyed object", _rig.ErrorOf("held:Play()"));
    }

    [Fact]
    public void Destroying_a_scene_object_makes_its_components_and_transform_nil()
    {
        _rig.Run("""
            go = Engine.SceneObject.New('parent')
            child = Engine.SceneObject.New('child', go.transform)
            childTransform = child.transform
            go:Destroy()
            """);
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("go == nil and child == nil and childTransform == nil"));
        Assert.Equal("nil", _rig.Eval<string>("tostring(Engine.SceneObject.Find('parent'))"));
    }

    [Fact]
    public void The_same_host_object_gives_the_same_handle_and_live_handles_compare_by_identity()
    {
        _rig.Run("""
            a = Engine.SceneObject.New('a')
            b = Engine.SceneObject.New('b')
            """);
        Assert.True(_rig.Eval<bool>("a.transform == a.transform"));
        Assert.True(_rig.Eval<bool>("rawequal(a.transform, a.transform)"));
        Assert.False(_rig.Eval<bool>("a == b"));
        Assert.True(_rig.Eval<bool>("Engine.SceneObject.Find('a') == a"));
        Assert.Equal("a (SceneObject)", _rig.Eval<string>("tostring(a)"));
    }

    [Fact]
    public void Members_of_base_types_reach_derived_types()
    {
        _rig.Run("""
            local go = Engine.SceneObject.New('fish')
            local c = go:AddComponent('PathComp')
            c.enabled = false
            enabled = c.enabled
            sameObject = c.gameObject == go and c.sceneObject == go
            c.name = 'renamed'
            objectName = go.name
            """);
        Assert.False(_rig.Eval<bool>("enabled"));
        Assert.True(_rig.Eval<bool>("sameObject"));
        Assert.Equal("renamed", _rig.Eval<string>("objectName"));
    }
}
