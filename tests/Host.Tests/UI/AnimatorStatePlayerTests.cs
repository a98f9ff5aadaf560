using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>The small controls and scripts driving the engine's animator.</summary>
public sealed class AnimatorStatePlayerTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static AnimatorController Controller()
    {
        var atlas = Texture2D.FromPixels("atlas", 1, 1, [255, 255, 255, 255]);
        AnimationClip Clip(string name, bool loop)
        {
            var clip = new AnimationClip(name) { FrameRate = 2, WrapMode = loop ? AnimationClip.Loop : 1 };
            clip.SetFrames([new Sprite(name + "0", atlas, new Rect(0, 0, 1, 1), Vector2.Zero), new Sprite(name + "1", atlas, new Rect(0, 0, 1, 1), Vector2.Zero)]);
            return clip;
        }
        var controller = new AnimatorController("button");
        var layer = controller.BaseLayer;
        layer.AddState(new AnimatorState("Normal", Clip("normal", true)));
        layer.AddState(new AnimatorState("Down", Clip("down", false)));
        layer.AddState(new AnimatorState("Up", Clip("up", false), exitTo: "Normal"));
        return controller;
    }

    [Fact]
    public void A_button_plays_its_states_on_a_real_animator()
    {
        var box = _stage.Box("Button", 100, 100, 100, 100).SceneObject;
        var image = box.GetComponent<Image>() ?? box.AddComponent<Image>();
        var animator = box.AddComponent<Animator>();
        animator.Controller = Controller();
        box.AddComponent<ButtonAnimation>();
        _stage.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Normal"));

        _stage.MoveTo(150, 150);
        _stage.Press();
        _stage.Frame();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Down"));
        Assert.StartsWith("down", image.Sprite?.Name);

        _stage.Release();
        _stage.Wait(1.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Normal"));
    }

    [Fact]
    public void A_one_shot_animation_hides_its_object_after_its_clip_on_a_real_animator()
    {
        var star = _stage.Box("Star", 0, 0, 10, 10).SceneObject;
        var animator = star.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Play("Down");
        star.AddComponent<staraward>();

        _stage.Wait(0.9);
        Assert.True(star.ActiveSelf);
        _stage.Wait(0.3);
        Assert.False(star.ActiveSelf);
    }

    [Fact]
    public void Scripts_play_states_and_read_state_and_clip_infos()
    {
        var go = _stage.Runtime.CreateObject("fish");
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        var skinned = _stage.Runtime.CreateObject("body").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMaterials = [new Material("a") { Name = "a" }, new Material("b") { Name = "b" }];
        _stage.Set("go", go);
        _stage.Set("skinned", skinned);
        _stage.Run("""
            anim = go:GetComponent("Animator")
            anim:Play("Down", 0, 0.5)
            anim.speed = 2
            """);
        _stage.Frame(0.25);
        _stage.Run("""
            info = anim:GetCurrentAnimatorStateInfo(0)
            clips = anim:GetCurrentAnimatorClipInfo(0)
            mats = skinned.materials
            """);

        Assert.True(_stage.Eval<bool>("info:IsName('Base Layer.Down') and not info:IsName('Base Layer.Up')"));
        Assert.Equal(Animator.StringToHash("Base Layer.Down"), _stage.Eval<int>("info.fullPathHash"));
        Assert.Equal(1.0, _stage.Eval<double>("info.normalizedTime"), 3);
        Assert.Equal(1.0, _stage.Eval<double>("info.length"), 3);
        Assert.Equal("down", _stage.Eval<string>("clips[1].clip.name"));
        Assert.Equal(2, _stage.Eval<int>("#mats"));
        Assert.Equal("b (Instance)", _stage.Eval<string>("mats[2].name"));
        Assert.Equal(Animator.StringToHash("Idle"), _stage.Eval<int>("Engine.Animator.StringToHash('Idle')"));
        Assert.Empty(_stage.Errors);
    }
}
