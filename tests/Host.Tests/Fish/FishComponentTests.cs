using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

public sealed class FishComponentTests : IDisposable
{
    private const string FishJson = """
        { "name": "fish", "components": [
            { "type": "FishController", "fields": { "controller": { "ref": "body" } } },
            { "type": "FishPropertyData", "fields": { "properties": [
                { "name": "Idle", "length": 2 },
                { "name": "Die", "collision": false, "length": 1.5, "speed": 2 } ] } } ],
          "children": [
            { "name": "body", "tag": "Fish",
              "components": [ { "type": "TestFish" }, { "type": "BoxCollider2D", "fields": { "Size": [2, 1] } } ] },
            { "name": "attack",
              "components": [ { "type": "CircleCollider2D", "fields": { "IsTrigger": true, "Radius": 0.25 } },
                              { "type": "FishAttackCollider" } ] } ] }
        """;

    private readonly ScriptRig _rig = new();
    private readonly ObjectTemplate _fishTemplate = ObjectTemplate.Parse(FishJson, "fish");

    public FishComponentTests() => _rig.Runtime.Components.Register<TestFish>();

    public void Dispose() => _rig.Dispose();

    private SceneObject Fish(string name, float x, float y = 0)
    {
        var fish = _rig.Runtime.Instantiate(_fishTemplate);
        fish.Name = name;
        fish.Transform.Position = new Vector3(x, y, 0);
        return fish;
    }

    private BulletCollider Bullet(float x, float y = 0)
    {
        var o = _rig.Runtime.CreateObject("bullet");
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<CircleCollider2D>().IsTrigger = true;
        var b = o.AddComponent<BulletCollider>();
        _rig.Lua.SetGlobal("bullet", b);
        _rig.Run("hits = {}; function onHit(name) hits[#hits + 1] = name end");
        return b;
    }

    private string[] Hits() => _rig.Eval<string>("table.concat(hits, ',')")!.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_fish_made_from_its_template_plays_states_and_switches_its_hit_colliders_from_scripts()
    {
        var fish = Fish("fish_1", 0);
        var body = fish.Transform.Find("body")!.SceneObject;
        var controller = fish.GetComponent<FishController>()!;
        Assert.Equal([body.GetComponent<BoxCollider2D>()!], controller.colliders);
        Assert.Equal(["Idle", "Die"], controller.property!.properties.Select(p => p.name));
        Assert.Same(controller.property, body.GetComponent<TestFish>()!.initWith);

        _rig.Lua.SetGlobal("fish", fish);
        _rig.Run("ctl = fish:GetComponent('FishController'); len = ctl:Play('Die')");
        Assert.Equal(1.5f, _rig.Eval<float>("len"));
        Assert.True(_rig.Eval<bool>("ctl:IsPlaying('Die') and not ctl.enableCollider"));
        Assert.Null(Physics2D.OverlapPoint(_rig.Runtime, new Vector2(0.9f, 0)));
        _rig.Run("ctl:EnableCollider(true)");
        Assert.Same(body, Physics2D.OverlapPoint(_rig.Runtime, new Vector2(0.9f, 0))!.SceneObject);
        Assert.Equal(1, _rig.Eval<int>("FishBehaviour.AnimatorType.GpuAnimator"));
        Assert.Equal(1, _rig.Eval<int>("ctl.controller:GetAnimatorType()"));
        Assert.Equal(-1f, _rig.Eval<float>("ctl.controller:Play(ctl, 'Swim')"));
    }

    [Fact]
    public void A_bullet_reports_one_fish_then_drops_its_handle_unless_it_stays()
    {
        Fish("fish_1", 0);
        Fish("fish_2", 0.5f);
        var bullet = Bullet(0.25f);
        _rig.Run("bullet:AttachColliderListener(onHit, false)");
        var handle = bullet.luaFunc!;
        _rig.Frame();
        var first = Assert.Single(Hits());
        Assert.Contains(first, new[] { "fish_1", "fish_2" });
        Assert.Null(bullet.luaFunc);
        Assert.False(handle.IsAlive);

        // Re-armed to stay, it reports every fish it enters from then on.
        _rig.Run("hits = {}; bullet:AttachColliderListener(onHit, true)");
        bullet.Transform.Position = new Vector3(20, 0, 0);
        _rig.Frame();
        bullet.Transform.Position = new Vector3(0.25f, 0, 0);
        _rig.Frame();
        Assert.Equal(["fish_1", "fish_2"], Hits().Order());
        Assert.NotNull(bullet.luaFunc);

        var kept = bullet.luaFunc!;
        bullet.SceneObject.Destroy();
        _rig.Frame();
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void A_bullet_ignores_untagged_colliders_and_fish_without_a_controller_and_keeps_its_handle()
    {
        var stray = _rig.Runtime.CreateObject("stray");
        stray.Tag = "Fish";
        stray.AddComponent<BoxCollider2D>();
        var rock = Fish("rock", 5);
        rock.Transform.Find("body")!.SceneObject.Tag = "Untagged";
        var bullet = Bullet(0);
        _rig.Run("bullet:AttachColliderListener(onHit, false)");
        _rig.Frame();
        bullet.Transform.Position = new Vector3(5, 0, 0);
        _rig.Frame();
        Assert.Empty(Hits());
        Assert.True(bullet.luaFunc is { IsAlive: true });
    }

    [Fact]
    public void An_attack_collider_reports_other_fish_but_not_its_own()
    {
        var a = Fish("fish_a", 0);
        var attack = a.Transform.Find("attack")!.SceneObject.GetComponent<FishAttackCollider>()!;
        _rig.Lua.SetGlobal("attack", attack);
        _rig.Run("bitten = {}; attack:AddAttackListener(function(name) bitten[#bitten + 1] = name end)");
        _rig.Frame(); // touching its own body only
        Assert.Equal(0, _rig.Eval<int>("#bitten"));
        Assert.False(_rig.Log.Contains("collider success"));

        Fish("fish_b", 1.1f);
        _rig.Frame();
        Assert.Equal("fish_b", _rig.Eval<string>("table.concat(bitten, ',')"));
        Assert.True(_rig.Log.Contains(LogType.Log, "collider success fish_a, collider fish_b"));
        Assert.True(_rig.Log.Contains(LogType.Log, "collider fishfish_b"));

        _rig.Run("attack:EnableAttack(false)");
        Fish("fish_c", -1.1f);
        _rig.Frame();
        Assert.Equal(1, _rig.Eval<int>("#bitten"));
        Assert.False(attack.attacCollider!.Enabled);

        var handle = attack.luaFunc!;
        a.Destroy();
        _rig.Frame();
        Assert.False(handle.IsAlive);
    }

    [Fact]
    public void A_fish_ray_switches_off_another_fish_ahead_within_its_distance()
    {
        var a = Fish("fish_a", 0);
        var nose = _rig.Runtime.CreateObject("nose", a.Transform);
        nose.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        nose.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // forward (+z) turned to +x
        var ray = nose.AddComponent<FishRaycast>();
        var far = Fish("fish_far", 4.5f);
        _rig.Frame();
        Assert.True(far.ActiveSelf);
        Assert.Equal(new Vector2(1, 0), new Vector2(MathF.Round(ray.direction.X, 4), MathF.Round(ray.direction.Y, 4)));

        ray.distance = 3;
        _rig.Frame();
        Assert.False(far.ActiveSelf);
        Assert.True(a.ActiveSelf);
        Assert.True(_rig.Log.Contains(LogType.Log, "hit  fish_far"));
    }

    [Theory]
    [InlineData(0, "enter")]
    [InlineData(1, "idle")]
    [InlineData(2, "attack")]
    [InlineData(3, "rampageAttack")]
    [InlineData(4, "rampageIdle")]
    [InlineData(5, "switch")]
    [InlineData(7, "idle")]
    [InlineData(-1, "idle")]
    public void A_turret_shows_only_the_group_of_the_index(int index, string shown)
    {
        var rt = _rig.Runtime;
        var root = rt.CreateObject("turret", new Transform(), null, active: false);
        var fx = root.AddComponent<TurretEffect>();
        SceneObject[] Group(string name) => [rt.CreateObject(name + "1", root.Transform), rt.CreateObject(name + "2", root.Transform)];
        fx.idleEffects = Group("idle");
        fx.attackEffects = Group("attack");
        fx.rampageIdleEffects = Group("rampageIdle");
        fx.rampageAttackEffects = Group("rampageAttack");
        fx.switchEffects = Group("switch");
        fx.enterEffects = [.. Group("enter"), null!];
        root.SetActive(true);
        Assert.All(root.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        _rig.Lua.SetGlobal("fx", fx);
        _rig.Run($"fx:UpdateEffect({index})");
        var visible = root.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name);
        Assert.Equal([shown + "1", shown + "2"], visible);
        _rig.Run("fx:HideAllEffect()");
        Assert.DoesNotContain(root.Transform.Children, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_shade_follows_the_sprite_of_its_fish_image()
    {
        var rt = _rig.Runtime;
        var fishObj = rt.CreateObject("fishImg", new RectTransform(), rt.CreateObject("swim").Transform);
        var fishImg = fishObj.AddComponent<Image>();
        var shade = rt.CreateObject("shade", new RectTransform(), null).AddComponent<Image>().SceneObject.AddComponent<FishShade>();
        var frame1 = Sprite.Whole(Texture2D.FromPixels("a", 1, 1, [0, 0, 0, 255]));
        var frame2 = Sprite.Whole(Texture2D.FromPixels("b", 1, 1, [0, 0, 0, 255]));
        _rig.Frame(); // no target yet: nothing to do
        shade.targetImage = fishImg;
        fishImg.Sprite = frame1;
        _rig.Frame();
        Assert.Same(frame1, shade.m_Image!.Sprite);
        Assert.Same(fishObj.Transform.Parent, shade.m_TargetTs);
        fishImg.Sprite = frame2;
        _rig.Frame();
        Assert.Same(frame2, shade.m_Image.Sprite);
    }
}
