using System.Numerics;
using System.Text;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;
using Pesk.Host.Fish;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>Fish players authored in templates of a real bundle and driven from scripts.</summary>
public sealed class FishPlayerScriptTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory();
    private readonly List<Bundle> _bundles = new();

    public void Dispose()
    {
        foreach (var b in _bundles)
            b.Unload(true);
        _rig.Dispose();
        _dir.Delete(true);
    }

    private static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    private const string Shark = """
        { "name": "shark_9", "components": [
            { "type": "FishPropertyData", "fields": { "properties": [
              { "name": "Idle", "length": 2 },
              { "name": "Die", "length": 1.5, "speed": 2, "collision": false, "effect": { "ref": "die_fx" } } ] } },
            { "type": "FishController", "fields": { "controller": { "ref": "body" } } } ],
          "children": [
            { "name": "body", "components": [
              { "type": "SkinnedMeshRenderer", "fields": { "sharedMaterial": { "asset": "shark_mat" } } },
              { "type": "GpuMapAnimator", "fields": {
                  "playAutomatically": true, "currentAnimation": { "asset": "shark_idle" },
                  "animations": [ { "asset": "shark_idle" }, { "asset": "shark_die" } ],
                  "animController": { "asset": "shark" } } } ] },
            { "name": "die_fx", "active": false } ] }
        """;

    private const string Clown = """
        { "name": "clown_3", "components": [
            { "type": "FishPropertyData", "fields": { "properties": [ { "name": "Idle" }, { "name": "Die", "length": 0.5 } ] } },
            { "type": "FishController", "fields": { "controller": { "ref": "body" } } } ],
          "children": [
            { "name": "body", "components": [
              { "type": "SpriteRenderer" },
              { "type": "Animator", "fields": { "controller": { "asset": "clown" } } },
              { "type": "FishAnimator" } ] } ] }
        """;

    private Bundle FishBundle()
    {
        var material = new Material("Fish/Baked") { Name = "shark_mat" };
        material.SetTexture("_AnimMap", Texture2D.FromPixels("shark_anim", 2, 2, new byte[16]));
        material.SetTexture("_MainTex", Texture2D.FromPixels("shark_tex", 2, 2, new byte[16]));
        var path = Path.Combine(_dir.FullName, "arts_fish");
        new BundleWriter("arts_fish")
            .AddTexture("shark_anim", ImageCodec.EncodePng(2, 2, new byte[16]))
            .AddTexture("shark_tex", ImageCodec.EncodePng(2, 2, new byte[16]))
            .AddMaterial("shark_mat", material)
            .Add("shark_idle", FishAssetKinds.AnimationMap, Json("""{ "animName": "Idle", "animLen": 2, "startUv": 0, "lenUv": 0.5, "wrapMode": 2 }"""))
            .Add("shark_die", FishAssetKinds.AnimationMap, Json("""{ "animName": "Die", "animLen": 1, "startUv": 0.5, "lenUv": 0.5, "wrapMode": 1 }"""))
            .Add("shark", FishAssetKinds.GpuAnimatorController, Json("""{ "transitions": [ { "animName": "Die", "toName": "Idle" } ] }"""))
            .AddTexture("atlas", ImageCodec.EncodePng(2, 1, new byte[8]))
            .AddSprite("clown_0", "atlas", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f))
            .AddSprite("clown_1", "atlas", new Rect(1, 0, 1, 1), new Vector2(0.5f, 0.5f))
            .Add("clown_swim", AssetKind.AnimationClip, Json("""{ "frameRate": 4, "wrapMode": 2, "sprites": ["clown_0", "clown_1"] }"""))
            .Add("clown_die", AssetKind.AnimationClip, Json("""{ "frameRate": 4, "wrapMode": 1, "sprites": ["clown_1"] }"""))
            .Add("clown", AssetKind.AnimatorController, Json("""
                { "layers": [ { "name": "Base Layer", "states": [ { "name": "Idle", "clip": "clown_swim" }, { "name": "Die", "clip": "clown_die" } ] } ] }
                """))
            .AddTemplate("Shark", Shark)
            .AddTemplate("Clown", Clown)
            .WriteFile(path, Encoding.ASCII.GetBytes("kavrendo1946"));
        var bundle = Bundle.LoadFromFile(path)!;
        _bundles.Add(bundle);
        return bundle;
    }

    private static MaterialPropertyBlock Block(Renderer r) => FishRig.Block(r);

    [Fact]
    public void A_baked_fish_from_a_template_plays_dies_and_comes_back_to_Idle_from_a_script()
    {
        var bundle = FishBundle();
        _rig.Frame();
        var shark = _rig.Runtime.Instantiate(bundle.LoadAsset<ObjectTemplate>("Shark")!);
        var renderer = shark.Transform.Find("body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new Vector4(0, 0.5f, 2, 1), Block(renderer).GetVector("_PlayVector"));
        _rig.Lua.SetGlobal("shark", shark);

        _rig.Run("""
            fc = shark:GetComponent("FishController")
            player = fc.controller
            kind = player:GetAnimatorType()
            seconds = fc:Play("Die")
            unknown = fc:Play("Swim")
            dying = fc:IsPlaying("Die")
            glow = Engine.Material.New("Fish/Glow")
            glow:SetTexture("_AnimMap", nil)
            glow:SetTexture("_FillMainTex", nil)
            added = player:AdditiveMat("glow", function(key) return glow end)
            """);

        Assert.Equal(FishBehaviour.AnimatorType.GpuAnimator, _rig.Eval<FishBehaviour.AnimatorType>("kind"));
        Assert.Equal(1.5f, _rig.Eval<float>("seconds"));
        Assert.Equal(-1f, _rig.Eval<float>("unknown"));
        Assert.True(_rig.Eval<bool>("dying"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 1, 0), Block(renderer).GetVector("_PlayVector"));
        Assert.Equal(2f, Block(renderer).GetFloat("_AnimSpeed"));
        Assert.True(shark.Transform.Find("die_fx")!.SceneObject.ActiveSelf);
        // An added material animates and looks like the fish.
        var glow = _rig.Eval<Material>("added")!;
        Assert.Equal("shark_anim", glow.GetTexture("_AnimMap")!.Name);
        Assert.Equal("shark_tex", glow.GetTexture("_FillMainTex")!.Name);
        Assert.Equal(2, renderer.SharedMaterials.Length);

        for (var i = 0; i < 40; i++)
            _rig.Frame(1.0 / 30);
        Assert.True(_rig.Eval<bool>("fc:IsPlaying('Idle')"));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_sprite_fish_from_a_template_is_reached_through_its_script_surface()
    {
        var bundle = FishBundle();
        var clown = _rig.Runtime.Instantiate(bundle.LoadAsset<ObjectTemplate>("Clown")!);
        var body = clown.Transform.Find("body")!.SceneObject;
        _rig.Lua.SetGlobal("clown", clown);
        _rig.Frame();

        _rig.Run("""
            fish = clown.transform:Find("body"):GetComponent("FishAnimator")
            sprite = fish.img
            noImage = fish.uiImg == nil and fish.skinnedMeshRenderer == nil and fish:GetRenderer() == nil
            empty = fish:IsPlaying("")
            idle = fish:IsPlaying("Idle")
            length = clown:GetComponent("FishController"):Play("Die")
            fish:SetColor(Engine.Color.New(1, 0, 0, 1))
            kind = fish:GetAnimatorType()
            """);

        Assert.Same(body.GetComponent<SpriteRenderer>(), _rig.Eval<SpriteRenderer>("sprite"));
        Assert.True(_rig.Eval<bool>("noImage"));
        Assert.False(_rig.Eval<bool>("empty"));
        Assert.True(_rig.Eval<bool>("idle"));
        Assert.Equal(0.5f, _rig.Eval<float>("length"));
        Assert.Equal(Color.Red, body.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(FishBehaviour.AnimatorType.FishAnimator, _rig.Eval<FishBehaviour.AnimatorType>("kind"));
        _rig.Frame();
        Assert.Equal("clown_1", body.GetComponent<SpriteRenderer>()!.Sprite?.Name);
        Assert.True(body.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Die"));
    }
}
