using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using Pesk.Engine.Rendering;
using Pesk.Lua;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

public sealed class FishBehaviourMaterialTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly TestFish _fish;
    private readonly SpriteRenderer _renderer;
    private readonly Material _body = new("body");

    public FishBehaviourMaterialTests()
    {
        var obj = _rig.Runtime.CreateObject("fish");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _renderer.SharedMaterial = _body;
        _fish = obj.AddComponent<TestFish>();
        _fish.renderer = _renderer;
        _rig.Run("""
            calls = 0
            mats = { glow = Engine.Material.New('glow'), red = Engine.Material.New('red'), blue = Engine.Material.New('blue') }
            function getMat(key) calls = calls + 1; return mats[key] end
            """);
    }

    public void Dispose() => _rig.Dispose();

    private LuaFunction GetMat => _rig.Lua.GetFunction("getMat")!;

    private int Calls => _rig.Eval<int>("calls");

    private string[] Names => _renderer.SharedMaterials.Select(m => m?.Name ?? "-").ToArray();

    [Fact]
    public void Additive_materials_are_asked_for_once_appended_once_and_removed_by_key()
    {
        var glow = _fish.AdditiveMat("glow", GetMat);
        Assert.Equal("glow", glow!.Name);
        Assert.Equal(["body", "glow"], Names);
        Assert.Equal([glow], _fish.added);

        Assert.Null(_fish.AdditiveMat("glow", GetMat));
        Assert.Equal(1, Calls);
        Assert.Equal(["body", "glow"], Names);
        Assert.True(_rig.Log.Contains(LogType.Log, "AdditiveMat alread has mat glow"));

        _fish.RemoveAdditiveMat("glow");
        Assert.Equal(["body"], Names);
        _fish.RemoveAdditiveMat("glow");
        Assert.True(_rig.Log.Contains("RemoveAdditiveMat not find mat key = glow"));
        _fish.RemoveAdditiveMat("never");
        Assert.True(_rig.Log.Contains("RemoveAdditiveMat mat not exist key = never"));

        // The key keeps its material: adding again does not ask the script.
        Assert.Same(glow, _fish.AdditiveMat("glow", GetMat));
        Assert.Equal(1, Calls);
        Assert.Equal(["body", "glow"], Names);

        // A script that has no material for the key changes nothing.
        Assert.Null(_fish.AdditiveMat("none", GetMat));
        Assert.Null(_fish.AdditiveMat("none", null));
        Assert.Equal(["body", "glow"], Names);
        Assert.False(_fish.additiveMats.ContainsKey("none"));
    }

    [Fact]
    public void Removing_takes_off_the_renderer_copies_of_the_material_too()
    {
        var glow = _fish.AdditiveMat("glow", GetMat)!;
        // The renderer has made its own copies, as it does when a script reads its materials.
        var copy = new Material(glow) { Name = "glow (Instance)" };
        _renderer.SharedMaterials = [new Material(_body) { Name = "body (Instance)" }, copy];
        _fish.RemoveAdditiveMat("glow");
        Assert.Equal(["body (Instance)"], Names);

        // A key holding a copy adopts the copy the renderer now shows.
        var copy2 = new Material(glow) { Name = "glow (Instance)" };
        _fish.additiveMats["glow"] = copy;
        _renderer.SharedMaterials = [_body, copy2];
        _fish.RemoveAdditiveMat("glow");
        Assert.Equal(["body"], Names);
        Assert.Same(copy2, _fish.additiveMats["glow"]);
    }

    [Fact]
    public void Replacing_remembers_the_first_original_and_reset_brings_it_back()
    {
        _fish.ResetToSrcMat();
        Assert.True(_rig.Log.Contains("ResetToSrcMat shareSrcMat Is null"));

        var red = _fish.ReplaceMat("red", GetMat);
        Assert.Same(red, _renderer.SharedMaterial);
        Assert.Same(_body, _fish.shareSrcMat);
        var blue = _fish.ReplaceMat("blue", GetMat);
        Assert.Same(blue, _renderer.SharedMaterial);
        Assert.Same(_body, _fish.shareSrcMat);
        Assert.Same(red, _fish.ReplaceMat("red", GetMat));
        Assert.Equal(2, Calls);
        Assert.Equal([red!, blue!], _fish.added);

        Assert.Null(_fish.ReplaceMat("none", GetMat));
        Assert.Same(red, _renderer.SharedMaterial);

        _fish.ResetToSrcMat();
        Assert.Same(_body, _renderer.SharedMaterial);
    }

    [Fact]
    public void Without_a_renderer_each_operation_logs_and_does_nothing()
    {
        _fish.renderer = null;
        Assert.Null(_fish.AdditiveMat("glow", GetMat));
        _fish.RemoveAdditiveMat("glow");
        Assert.Null(_fish.ReplaceMat("red", GetMat));
        _fish.ResetToSrcMat();
        Assert.Equal(0, Calls);
        foreach (var text in new[] { "AdditiveMat renderer Is null", "ReplaceMat renderer Is null", "ResetToSrcMat renderer Is null" })
            Assert.True(_rig.Log.Contains(LogType.Log, text), text);
        Assert.Equal(["body"], Names);
    }
}
