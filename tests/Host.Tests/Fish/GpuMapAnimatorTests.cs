using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.Fish;

namespace Pesk.Host.Tests.Fish;

public sealed class GpuMapAnimatorTests : IDisposable
{
    private readonly FishRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly AnimationMapData Idle = new("Idle", 2f, 0f, 0.25f, 2);
    private static readonly AnimationMapData Swim = new("Swim", 1f, 0.25f, 0.25f, 2);
    private static readonly AnimationMapData Die = new("Die", 0.75f, 0.5f, 0.125f, 1);
    private static readonly AnimationMapData Attack1 = new("attack1", 0.5f, 0.625f, 0.125f, 1);
    private static readonly AnimationMapData Attack2 = new("attack2", 0.5f, 0.75f, 0.125f, 1);

    private static GpuMapAnimatorController DieToIdle() =>
        new() { transitions = [new AnimatorTransitionData("Hit", "Swim"), new AnimatorTransitionData("Die", "Idle"), new AnimatorTransitionData("Die", "Swim")] };

    private (SceneObject root, FishController controller, GpuMapAnimator gpu, SkinnedMeshRenderer renderer) Fish(
        PropertyData[]? states = null, Action<GpuMapAnimator, SkinnedMeshRenderer>? setup = null) =>
        _rig.Fish<GpuMapAnimator, SkinnedMeshRenderer>(states ?? [FishRig.State("Idle"), FishRig.State("Swim")], (g, r) =>
        {
            g.animations = [null, Idle, Swim, Die, Attack1, Attack2];
            g.currentAnimation = Idle;
            setup?.Invoke(g, r);
        });

    private static MaterialPropertyBlock Block(Renderer r) => FishRig.Block(r);

    [Theory]
    [InlineData("Swim", 1f)]  // wrap mode 2 loops
    [InlineData("Die", 0f)]   // any other value plays once
    public void Play_writes_the_clip_its_start_time_and_running_state(string clip, float loops)
    {
        var (_, _, gpu, renderer) = Fish();
        _rig.Run(0.5);
        var startedAt = _rig.Now;
        gpu.Play(clip, 0);

        var data = gpu.GetAnimationData(clip)!;
        var block = Block(renderer);
        Assert.Equal(new Vector4(data.startUv, data.lenUv, data.animLen, loops), block.GetVector("_PlayVector"));
        Assert.Equal(startedAt, block.GetFloat("_AnimTime"));
        Assert.Equal(startedAt, gpu.StartTime);
        Assert.Equal(-1f, block.GetFloat("_PauseTime"));
        Assert.Equal(1f, block.GetFloat("_AnimSpeed"));
        Assert.False(gpu.pause);
        Assert.True(gpu.IsPlaying(clip));
        Assert.Same(renderer, gpu.GetRenderer());
        Assert.Equal(FishBehaviour.AnimatorType.GpuAnimator, gpu.GetAnimatorType());
    }

    [Fact]
    public void Creation_keeps_the_renderers_overrides_and_plays_automatically_when_asked()
    {
        var (_, _, gpu, renderer) = Fish(setup: (g, r) =>
        {
            g.playAutomatically = true;
            var preset = new MaterialPropertyBlock();
            preset.SetFloat("_AnimSpeed", 3);
            preset.SetFloat("_Outline", 0.5f);
            r.SetPropertyBlock(preset);
        });

        var block = Block(renderer);
        Assert.False(gpu.pause);
        Assert.Equal(new Vector4(0, 0.25f, 2f, 1), block.GetVector("_PlayVector"));
        Assert.Equal(3f, block.GetFloat("_AnimSpeed")); // a speed set earlier survives a start
        Assert.Equal(0.5f, block.GetFloat("_Outline"));

        var (_, _, idle, _) = Fish();
        Assert.True(idle.pause);
        Assert.False(idle.GetRenderer()!.HasPropertyBlock);
    }

    [Fact]
    public void Speeds_of_zero_or_less_are_ignored_and_a_speed_survives_a_restart()
    {
        var (_, _, gpu, renderer) = Fish();
        gpu.Play();
        gpu.SetAnimSpeed(2);
        gpu.SetAnimSpeed(0);
        gpu.SetAnimSpeed(-1);
        Assert.Equal(2f, Block(renderer).GetFloat("_AnimSpeed"));
        gpu.Play();
        Assert.Equal(2f, Block(renderer).GetFloat("_AnimSpeed"));
        gpu.Speed(0.5f);
        Assert.Equal(0.5f, Block(renderer).GetFloat("_AnimSpeed"));
    }

    [Fact]
    public void Pausing_writes_the_elapsed_clip_time_and_resuming_does_not_move_the_start()
    {
        var (_, _, gpu, renderer) = Fish();
        gpu.Play();
        var start = gpu.StartTime;
        _rig.Run(1.5);

        gpu.Pause(true);
        Assert.Equal(1.5f, Block(renderer).GetFloat("_PauseTime"), 4);
        Assert.True(gpu.pause);
        _rig.Run(1);
        gpu.Pause(false);
        Assert.Equal(-1f, Block(renderer).GetFloat("_PauseTime"));
        Assert.Equal(start, Block(renderer).GetFloat("_AnimTime"));
        Assert.False(gpu.pause);

        _rig.Run(0.5);
        gpu.Stop();
        Assert.Equal(0f, Block(renderer).GetFloat("_PauseTime"));
        Assert.Equal(start, Block(renderer).GetFloat("_AnimTime"));
    }

    [Fact]
    public void A_delayed_switch_keeps_the_clip_for_its_time_and_a_second_ask_switches_at_once()
    {
        var (_, _, gpu, renderer) = Fish();
        gpu.Play();
        gpu.Play("Swim", 0.5f);
        _rig.Run(0.5);
        Assert.True(gpu.IsPlaying("Idle")); // no blending: the old clip runs on
        _rig.Run(FishRig.Step);
        Assert.True(gpu.IsPlaying("Swim"));
        Assert.Equal(0f, gpu.fadeTime);
        Assert.Equal("", gpu.nextAnim);

        gpu.Play("Idle", 0.5f);
        _rig.Run(FishRig.Step);
        gpu.Play("Idle", 0.5f); // already pending: starts now
        Assert.True(gpu.IsPlaying("Idle"));
        var startedAt = gpu.StartTime;
        _rig.Run(1);
        Assert.True(gpu.IsPlaying("Idle"));
        Assert.Equal(startedAt, Block(renderer).GetFloat("_AnimTime")); // the pending switch did not restart it
        Assert.Equal(0f, gpu.fadeTime);

        // A clip that is already current is not restarted; an unknown one changes nothing.
        _rig.Run(0.25);
        gpu.Play("Idle", 0);
        gpu.Play("Nope", 0);
        Assert.Equal(startedAt, gpu.StartTime);
        Assert.True(gpu.IsPlaying("Idle"));
    }

    [Fact]
    public void A_state_whose_clip_does_not_loop_moves_on_by_the_first_transition_after_the_clip_length()
    {
        var effect = _rig.Effect("die_fx");
        var (_, controller, gpu, renderer) = Fish(
            [FishRig.State("Idle"), FishRig.State("Swim"), FishRig.State("Die", length: 3, speed: 2, collision: false, effect: effect)],
            (g, _) => g.animController = DieToIdle());
        gpu.Play("Swim", 0);

        Assert.Equal(3f, gpu.Play(controller, "Die"));
        Assert.True(gpu.IsPlaying("Die"));
        Assert.Equal("Die", gpu.curPlayName);
        Assert.False(controller.enableCollider);
        Assert.Equal(2f, Block(renderer).GetFloat("_AnimSpeed"));
        Assert.True(effect.ActiveSelf);

        // 0.75 s of game time, whatever the shader speed; the switch comes on the frame after.
        _rig.Run(0.75);
        Assert.True(gpu.IsPlaying("Die"));
        _rig.Run(FishRig.Step);
        Assert.True(gpu.IsPlaying("Idle"));
        Assert.Equal("Die", gpu.curPlayName);
    }

    [Fact]
    public void Playing_a_state_cancels_a_pending_switch_and_unknown_states_change_nothing()
    {
        var (_, controller, gpu, renderer) = Fish(
            [FishRig.State("Idle"), FishRig.State("Swim", length: 2), FishRig.State("Die")],
            (g, _) => g.animController = DieToIdle());
        gpu.Play(controller, "Die");
        Assert.Equal(0.75f, gpu.fadeTime);
        Assert.Equal(2f, gpu.Play(controller, "Swim"));
        _rig.Run(2);
        Assert.True(gpu.IsPlaying("Swim")); // the switch to "Idle" was called off

        var before = Block(renderer).Properties.All.ToDictionary(p => p.Key, p => p.Value);
        controller.EnableCollider(false);
        Assert.Equal(-1f, gpu.Play(controller, "Hit"));
        Assert.Equal("Swim", gpu.curPlayName);
        Assert.False(controller.enableCollider);
        Assert.Equal(before, Block(renderer).Properties.All.ToDictionary(p => p.Key, p => p.Value));
    }

    [Theory]
    [InlineData("attack", "attack2")]   // no exact clip: every "attack" clip in turn, the last one stays
    [InlineData("attack1", "attack1")]  // an exact clip wins
    [InlineData("Attack", "Idle")]      // only the lower-case word falls back
    [InlineData("big_attack", "attack2")]
    public void Attack_states_fall_back_to_the_attack_clips(string state, string playing)
    {
        var (_, controller, gpu, _) = Fish([FishRig.State("Idle"), FishRig.State(state)]);
        gpu.Play();
        gpu.Play(controller, state);
        Assert.True(gpu.IsPlaying(playing));
    }

    [Fact]
    public void A_colour_fade_writes_the_start_then_reaches_the_end_on_game_time()
    {
        var (_, _, gpu, renderer) = Fish();
        gpu.FadeToColor(Color.Red, Color.White, 0);
        Assert.Equal(Color.White, Block(renderer).GetColor("_OffsetColor"));

        gpu.FadeToColor(Color.Red, Color.White, 1);
        Assert.Equal(Color.Red, Block(renderer).GetColor("_OffsetColor"));
        _rig.Run(0.5);
        var half = Block(renderer).GetColor("_OffsetColor");
        Assert.Equal(1f, half.R);
        Assert.Equal(0.5f, half.G, 3);
        _rig.Run(0.5);
        Assert.Equal(Color.White, Block(renderer).GetColor("_OffsetColor"));
        _rig.Run(0.5);
        Assert.Equal(Color.White, Block(renderer).GetColor("_OffsetColor"));

        gpu.SetColor(Color.Blue);
        Assert.Equal(Color.Blue, Block(renderer).GetColor("_OffsetColor"));
    }

    [Theory]
    [InlineData(0.005f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.75f, 0.75f)]
    public void Alpha_below_a_hundredth_is_written_as_zero(float alpha, float written)
    {
        var (_, _, gpu, renderer) = Fish();
        gpu.SetAlpha(alpha);
        Assert.Equal(written, Block(renderer).GetFloat("_AlphaCtrl"));
    }

    [Fact]
    public void Without_a_renderer_nothing_is_written_and_clip_queries_still_answer()
    {
        var go = _rig.Runtime.CreateObject("bare", new Transform(), null, active: false);
        var gpu = go.AddComponent<GpuMapAnimator>();
        gpu.animations = [Idle, null, Die];
        gpu.currentAnimation = Idle;
        gpu.playAutomatically = true;
        go.SetActive(true);

        gpu.Play();
        gpu.Pause(true);
        gpu.SetAlpha(0.5f);
        Assert.True(gpu.pause);
        Assert.False(gpu.SetFloatProperty(ShaderProperty.PropertyToID("_AlphaCtrl"), 1));
        Assert.Null(gpu.GetMaterial());
        Assert.Null(gpu.GetRenderer());
        Assert.True(gpu.HasClip("Die"));
        Assert.False(gpu.HasClip("die"));
        Assert.Equal(0.75f, gpu["Die"]);
        Assert.Equal(0f, gpu["Swim"]);
        Assert.Null(gpu.GetAnimationData("Swim"));
    }

    [Fact]
    public void Float_properties_by_identifier_and_the_material()
    {
        var (_, _, gpu, renderer) = Fish();
        Assert.True(gpu.SetFloatProperty(ShaderProperty.PropertyToID("_Dissolve"), 0.25f));
        Assert.Equal(0.25f, Block(renderer).GetFloat("_Dissolve"));
        Assert.False(gpu.SetFloatProperty(987654, 1));
        Assert.Contains(_rig.Log.Entries, e => e.Message.Contains("987654"));

        var fish = new Material("Fish/Baked") { Name = "fish" };
        gpu.SetMaterial(fish);
        Assert.Same(fish, gpu.GetMaterial());
        gpu.SetMaterial(null);
        Assert.Same(fish, renderer.SharedMaterial);
    }

    [Fact]
    public void Disabling_the_player_hides_the_state_effects()
    {
        var idleFx = _rig.Effect("idle_fx", active: true);
        var swimFx = _rig.Effect("swim_fx", active: true);
        var (_, _, gpu, _) = Fish([FishRig.State("Idle", effect: idleFx), FishRig.State("Swim", effect: swimFx), FishRig.State("Die")]);
        gpu.Enabled = false;
        Assert.False(idleFx.ActiveSelf);
        Assert.False(swimFx.ActiveSelf);
    }

    [Fact]
    public void A_clip_player_face_above_the_renderer_forwards_to_the_animator()
    {
        var (root, _, gpu, renderer) = Fish(setup: (g, r) =>
        {
            g.playAutomatically = true;
            g.SceneObject.Transform.Parent!.SceneObject.AddComponent<GpuAnimation>();
        });
        var anim = root.GetComponent<GpuAnimation>()!;
        Assert.Same(gpu, anim.animator);
        var state = anim.animationState!;
        Assert.Equal(1f, state.speed);
        Assert.Equal(2f, state.length);
        state.length = 9;
        Assert.Equal(2f, state.length);
        Assert.Equal((0, 1f, 1f, 1f, 1f), (state.layer, state.normalizedSpeed, state.normalizedTime, state.time, state.weight));

        state.speed = 1.5f;
        Assert.Equal(1.5f, Block(renderer).GetFloat("_AnimSpeed"));
        anim.SetSpeed(0); // ignored, as by the animator
        Assert.Equal(1.5f, Block(renderer).GetFloat("_AnimSpeed"));
        Assert.Equal(0.75f, anim.GetClipLength("Die"));
        Assert.True(anim.HasClip("Swim") && anim.HashClip("Swim") && !anim.HasClip("Nope"));
        Assert.True(anim.IsPlaying("Idle"));
        Assert.Equal(0f, anim.GetNormalizedTime("Idle"));
        Assert.Null(anim["Idle"]);
        Assert.Null(anim.GetClip("Idle"));

        // A looping clip keeps playing; one that plays once is stopped on its first frame.
        anim.StopPlaying("Idle");
        Assert.Equal(-1f, Block(renderer).GetFloat("_PauseTime"));
        anim.StopPlaying("Die"); // not the one playing
        Assert.Equal(-1f, Block(renderer).GetFloat("_PauseTime"));
        gpu.Play("Die", 0);
        anim.StopPlaying("Die");
        Assert.Equal(0f, Block(renderer).GetFloat("_PauseTime"));
        gpu.Play();
        anim.Stop("Die", 0.3f, 0);
        Assert.Equal(0f, Block(renderer).GetFloat("_PauseTime"));
    }

    [Fact]
    public void Only_fish_with_a_fade_or_switch_running_are_stepped_and_a_disabled_one_waits()
    {
        var ticker = GpuMapAnimatorTicker.For(_rig.Runtime);
        var (_, _, gpu, renderer) = Fish();
        var (_, _, other, _) = Fish();
        gpu.Play();
        other.Play();
        Assert.Equal(0, ticker.Count);

        gpu.Play("Swim", 0.25f);
        gpu.FadeToColor(Color.Red, Color.White, 1);
        gpu.FadeToColor(Color.Red, Color.Blue, 1); // scheduled once
        Assert.Equal(1, ticker.Count);

        gpu.Enabled = false;
        _rig.Run(2);
        Assert.True(gpu.IsPlaying("Idle"));
        Assert.Equal(Color.Red, Block(renderer).GetColor("_OffsetColor"));
        gpu.Enabled = true;
        _rig.Run(1.5);
        Assert.True(gpu.IsPlaying("Swim"));
        Assert.Equal(Color.Blue, Block(renderer).GetColor("_OffsetColor"));
        Assert.Equal(0, ticker.Count);

        // A fish destroyed while waiting leaves the ticker.
        other.Play("Swim", 5);
        other.SceneObject.Transform.Root.SceneObject.Destroy();
        _rig.Run(FishRig.Step * 2);
        Assert.Equal(0, ticker.Count);
    }
}
