using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Fish;

namespace Pesk.Host.Tests.Fish;

public sealed class FishAnimatorTests : IDisposable
{
    private readonly FishRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly Texture2D Atlas = Texture2D.FromPixels("atlas", 1, 1, [255, 255, 255, 255]);

    private static AnimatorController Controller()
    {
        AnimationClip Clip(string name, bool loop)
        {
            var clip = new AnimationClip(name) { FrameRate = 4, WrapMode = loop ? AnimationClip.Loop : 1 };
            clip.SetFrames(Enumerable.Range(0, 4).Select(i => new Sprite($"{name}{i}", Atlas, new Rect(0, 0, 1, 1), Vector2.Zero)));
            return clip;
        }
        var controller = new AnimatorController("fish");
        controller.BaseLayer.AddState(new AnimatorState("Idle", Clip("idle", true)));
        controller.BaseLayer.AddState(new AnimatorState("Hit", Clip("hit", false), exitTo: "Idle"));
        controller.BaseLayer.AddState(new AnimatorState("Die", Clip("die", false)));
        return controller;
    }

    private (SceneObject root, FishController controller, FishAnimator fish, SceneObject body) Fish(PropertyData[] states, Action<SceneObject> body)
    {
        var root = _rig.Runtime.CreateObject("fish_7", new Transform(), null, active: false);
        var obj = _rig.Runtime.CreateObject("body", root.Transform);
        body(obj);
        obj.AddComponent<Animator>().Controller = Controller();
        var fish = obj.AddComponent<FishAnimator>();
        root.AddComponent<FishPropertyData>().properties = [.. states];
        var controller = root.AddComponent<FishController>();
        controller.controller = fish;
        root.SetActive(true);
        return (root, controller, fish, obj);
    }

    private (SceneObject root, FishController controller, FishAnimator fish, SpriteRenderer sprite) SpriteFish(params PropertyData[] states)
    {
        var (root, controller, fish, body) = Fish(states.Length > 0 ? states : [FishRig.State("Idle"), FishRig.State("Die")], b => b.AddComponent<SpriteRenderer>());
        return (root, controller, fish, body.GetComponent<SpriteRenderer>()!);
    }

    [Fact]
    public void Dying_restarts_its_effect_hides_its_hide_effect_and_the_idle_effect()
    {
        var idleFx = _rig.Effect("idle_fx", active: true);
        var dieFx = _rig.Effect("die_fx");
        var hide = _rig.Effect("glow", active: true);
        var dieMat = new Material("Fish/Dead") { Name = "dead" };
        var (_, controller, fish, sprite) = SpriteFish(
            FishRig.State("Idle", effect: idleFx),
            FishRig.State("Die", length: 2.5f, speed: 0.5f, collision: false, effect: dieFx, hideffect: hide, mat: dieMat));

        Assert.Equal(2.5f, fish.Play(controller, "Die"));

        Assert.True(dieFx.ActiveSelf);
        Assert.False(hide.ActiveSelf);
        Assert.False(idleFx.ActiveSelf);
        Assert.Same(dieMat, sprite.SharedMaterial);
        Assert.False(controller.enableCollider);
        Assert.Equal("Die", fish.curPlayName);
        Assert.True(fish.animator!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Die"));
        Assert.Equal(0.5f, fish.animator.Speed);
    }

    [Fact]
    public void A_hide_effect_outside_Die_leaves_the_idle_effect_and_unknown_states_change_nothing()
    {
        var idleFx = _rig.Effect("idle_fx", active: true);
        var hide = _rig.Effect("glow", active: true);
        var (_, controller, fish, _) = SpriteFish(FishRig.State("Idle", effect: idleFx), FishRig.State("Hit", hideffect: hide));
        fish.Play(controller, "Hit");
        Assert.False(hide.ActiveSelf);
        Assert.True(idleFx.ActiveSelf);

        Assert.Equal(-1f, fish.Play(controller, "Swim"));
        Assert.Equal("Hit", fish.curPlayName);
        Assert.True(fish.animator!.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Hit"));
    }

    [Fact]
    public void IsPlaying_compares_with_the_state_at_creation_and_is_false_for_an_empty_name()
    {
        var (_, controller, fish, _) = SpriteFish();
        Assert.False(fish.IsPlaying(""));
        Assert.False(fish.IsPlaying(null));
        Assert.True(fish.IsPlaying("Idle"));
        fish.Play(controller, "Die");
        Assert.False(fish.IsPlaying("Die"));
        Assert.True(fish.IsPlaying("Idle"));
        Assert.Equal("Idle", new FishAnimator().curPlayName);
    }

    [Fact]
    public void Pausing_holds_the_frame_and_disabling_the_fish_stops_the_animator_and_hides_effects()
    {
        var idleFx = _rig.Effect("idle_fx", active: true);
        var (root, _, fish, sprite) = SpriteFish(FishRig.State("Idle", effect: idleFx), FishRig.State("Die"));
        _rig.Run(0.25);
        var frame = sprite.Sprite;
        fish.Pause(true);
        _rig.Run(0.5);
        Assert.Same(frame, sprite.Sprite);
        fish.Pause(false);
        _rig.Run(0.25);
        Assert.NotSame(frame, sprite.Sprite);

        fish.Speed(3);
        Assert.Equal(3f, fish.animator!.Speed);

        fish.Enabled = false;
        Assert.False(fish.animator.Enabled);
        Assert.False(idleFx.ActiveSelf);
        fish.Enabled = true;
        Assert.True(fish.animator.Enabled);
        Assert.Equal(FishBehaviour.AnimatorType.FishAnimator, fish.GetAnimatorType());
        Assert.Null(fish.GetRenderer());
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Image_and_sprite_fish_are_coloured_and_faded_on_game_time()
    {
        var (_, _, imageFish, body) = Fish([FishRig.State("Idle")], b => b.AddComponent<Image>());
        var image = body.GetComponent<Image>()!;
        Assert.Same(image, imageFish.uiImg);
        Assert.Null(imageFish.img);
        var (_, _, spriteFish, sprite) = SpriteFish();
        Assert.Same(sprite, spriteFish.img);

        imageFish.SetColor(Color.Blue);
        Assert.Equal(Color.Blue, image.Color);

        imageFish.FadeToColor(Color.Red, Color.White, 1);
        spriteFish.FadeToColor(Color.Red, Color.White, 1);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(Color.Red, sprite.Color);
        _rig.Run(0.5);
        Assert.InRange(sprite.Color.G, 0.1f, 0.9f);
        // A new fade replaces the running one.
        spriteFish.FadeToColor(Color.Black, Color.Green, 0.5f);
        _rig.Run(1);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(Color.Green, sprite.Color);
    }

    [Fact]
    public void A_skinned_fish_makes_material_instances_only_when_a_colour_changes_and_refetches_them_when_they_no_longer_match()
    {
        var shared = new Material("Fish/Skin") { Name = "skin", Color = Color.White };
        var (_, _, fish, body) = Fish([FishRig.State("Idle")], b =>
        {
            var child = _rig.Runtime.CreateObject("mesh", b.Transform);
            child.AddComponent<SkinnedMeshRenderer>().SharedMaterial = shared;
        });
        var skinned = body.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(skinned, fish.skinnedMeshRenderer);
        Assert.Same(skinned, fish.GetRenderer());

        fish.SetColor(Color.White);
        Assert.Null(fish.skinnedMaterials);
        Assert.Same(shared, skinned.SharedMaterial);

        fish.SetColor(Color.Red);
        var instances = fish.skinnedMaterials!;
        Assert.Equal("skin (Instance)", Assert.Single(instances)!.Name);
        Assert.Equal(Color.Red, instances[0]!.Color);
        Assert.Equal(Color.White, shared.Color);
        fish.SetColor(Color.White); // instances already made: coloured, none made anew
        Assert.Same(instances, fish.skinnedMaterials);
        Assert.Equal(Color.White, instances[0]!.Color);

        fish.FadeToColor(Color.Red, Color.Blue, 0.5f);
        Assert.Same(instances, fish.skinnedMaterials);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.Contains("instace mat not match!"));
        _rig.Run(1);
        Assert.Equal(Color.Blue, instances[0]!.Color);

        skinned.SharedMaterials = [shared, new Material("Fish/Glow") { Name = "glow" }];
        fish.FadeToColor(Color.Red, Color.Green, 0.5f);
        Assert.Contains(_rig.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("instace mat not match!"));
        Assert.Equal(2, fish.skinnedMaterials!.Length);
        _rig.Run(1);
        Assert.All(fish.skinnedMaterials, m => Assert.Equal(Color.Green, m!.Color));
    }

    [Fact]
    public void The_current_clip_is_answered_with_Idle_and_an_error_when_it_cannot_be_told()
    {
        var (_, controller, fish, _) = SpriteFish();
        fish.Play(controller, "Die");
        Assert.Equal("die", fish.Current());

        fish.animator!.Controller = null;
        Assert.Equal("Idle", fish.Current());
        Assert.True(_rig.Log.Contains(LogType.Error, "FishAnimator current clipInfos is null or len <= 0"));
        fish.animator = null;
        Assert.Equal("Idle", fish.Current());
        Assert.True(_rig.Log.Contains(LogType.Error, "FishAnimator current animator is null"));
    }
}
