using System.Numerics;
using System.Text;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;
using Pesk.Engine.Tests.Support;
using Pesk.Engine.UI;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const double Frame = 0.05;

    private static readonly Texture2D Atlas = Texture2D.FromPng("atlas", TestMedia.Png(40, 10));

    private static Sprite[] Sprites(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite($"{prefix}{i}", Atlas, new Rect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f))).ToArray();

    /// <summary>Four frames a second of <paramref name="count"/> sprites: one second per four frames.</summary>
    private static AnimationClip Clip(string name, int count, bool loop)
    {
        var clip = new AnimationClip(name) { FrameRate = 4, WrapMode = loop ? AnimationClip.Loop : 1 };
        clip.SetFrames(Sprites(name, count));
        return clip;
    }

    private static (Runtime rt, Animator animator, SpriteRenderer sprite) Stage(AnimatorController controller)
    {
        var rt = new Runtime();
        var go = rt.CreateObject("fish");
        var sprite = go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return (rt, animator, sprite);
    }

    private static void Run(Runtime rt, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
            rt.Tick(Frame);
    }

    private static AnimatorController SwimAndHit()
    {
        var controller = new AnimatorController("fish");
        var layer = controller.AddLayer(AnimatorController.BaseLayerName);
        layer.AddState(new AnimatorState("Swim", Clip("swim", 4, loop: true)));
        layer.AddState(new AnimatorState("Hit", Clip("hit", 2, loop: false), exitTo: "Swim"));
        layer.AddState(new AnimatorState("Die", Clip("die", 2, loop: false)));
        layer.AddState(new AnimatorState("Fast", Clip("fast", 4, loop: true), speed: 2));
        return controller;
    }

    [Theory]
    // state, animator speed, time scale, seconds run, expected sprite
    [InlineData("Swim", 1f, 1f, 0.3, "swim1")]
    [InlineData("Swim", 1f, 1f, 1.3, "swim1")]   // loops
    [InlineData("Swim", 2f, 1f, 0.3, "swim2")]   // animator speed
    [InlineData("Swim", 1f, 0.5f, 0.6, "swim1")] // game time, not real time
    [InlineData("Swim", 0f, 1f, 1.0, "swim0")]
    [InlineData("Fast", 1f, 1f, 0.3, "fast2")]   // state speed
    [InlineData("Die", 1f, 1f, 2.0, "die1")]     // once: holds the last frame
    public void Frames_follow_game_time_times_the_speeds(string state, float speed, float timeScale, double seconds, string expected)
    {
        var (rt, animator, sprite) = Stage(SwimAndHit());
        rt.Time.TimeScale = timeScale;
        animator.Speed = speed;
        animator.Play(state);
        Run(rt, seconds);
        Assert.Equal(expected, sprite.Sprite?.Name);
    }

    [Fact]
    public void A_clip_that_does_not_loop_goes_on_to_its_exit_state_and_reports_its_time()
    {
        var (rt, animator, sprite) = Stage(SwimAndHit());
        Run(rt, 0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Swim"));

        animator.Play("Hit");
        Run(rt, 0.25);
        var hit = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(hit.IsName("Base Layer.Hit"));
        Assert.True(hit.IsName("Hit"));
        Assert.Equal(0.5f, hit.Length);
        Assert.Equal(0.5f, hit.NormalizedTime, 3);
        Assert.Equal("hit", Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).Clip!.Name);

        Run(rt, 0.35); // 0.1 s past the end of "Hit"
        var swim = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.Swim"), swim.FullPathHash);
        Assert.Equal(0.1f / 1f, swim.NormalizedTime, 3);
        Assert.Equal("swim0", sprite.Sprite?.Name);

        // Without an exit state the state stays, its time going on past 1.
        animator.Play("Die");
        Run(rt, 1.0);
        var die = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(die.IsName("Base Layer.Die"));
        Assert.Equal(2f, die.NormalizedTime, 3);
    }

    [Fact]
    public void A_disabled_animator_holds_its_frame_and_goes_on_when_enabled()
    {
        var (rt, animator, sprite) = Stage(SwimAndHit());
        Run(rt, 0.3);
        Assert.Equal("swim1", sprite.Sprite?.Name);

        animator.Enabled = false;
        Run(rt, 0.5);
        Assert.Equal("swim1", sprite.Sprite?.Name);
        Assert.Equal(0.3f / 1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        animator.Enabled = true;
        Run(rt, 0.25);
        Assert.Equal("swim2", sprite.Sprite?.Name);
    }

    [Fact]
    public void Play_keeps_the_time_of_the_running_state_unless_given_one_and_ignores_unknown_states()
    {
        var controller = SwimAndHit();
        var overlay = controller.AddLayer("Overlay");
        overlay.AddState(new AnimatorState("Glow", Clip("glow", 2, loop: true)));
        var (rt, animator, _) = Stage(controller);
        using (var log = new LogCapture())
        {
            Run(rt, 0.5);
            animator.Play("Swim");
            Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
            animator.Play("Swim", 0, 0.25f);
            Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

            animator.Play("Nope");
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Swim"));
            Assert.Contains(log.Warnings, w => w.Contains("'Nope'"));
        }

        // -1 looks in every layer; a layer index only in that layer.
        animator.Play("Glow");
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Overlay.Glow"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Swim"));
        animator.Play("Glow", 0);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Swim"));
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(5));
        Assert.Empty(animator.GetCurrentAnimatorClipInfo(5));
    }

    [Fact]
    public void An_animator_from_a_bundle_and_a_template_animates_a_ui_image()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "fish");
            new BundleWriter("fish")
                .AddTexture("atlas", TestMedia.Png(20, 10))
                .AddSprite("f0", "atlas", new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f))
                .AddSprite("f1", "atlas", new Rect(10, 0, 10, 10), new Vector2(0.5f, 0.5f))
                .Add("idle", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"frameRate":2,"wrapMode":2,"sprites":["f0","f1"]}"""))
                .Add("hit", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""{"wrapMode":1,"length":0.5,"frames":[{"time":0,"sprite":"f1"}]}"""))
                .Add("ctrl", AssetKind.AnimatorController, Encoding.UTF8.GetBytes("""
                    {"layers":[{"name":"Base Layer","default":"Idle","states":[
                      {"name":"Hit","clip":"hit","exit":"Idle"},
                      {"name":"Idle","clip":"idle","speed":1}]}]}
                    """))
                .AddTemplate("Fish", """
                    {"name":"Fish","transform":{"type":"RectTransform"},"components":[
                      {"type":"Image"},
                      {"type":"Animator","fields":{"controller":{"asset":"ctrl"},"speed":1}}]}
                    """)
                .WriteFile(path, Encoding.ASCII.GetBytes("kavrendo1946"));
            var bundle = Bundle.LoadFromFile(path)!;
            try
            {
                var rt = new Runtime();
                var fish = rt.Instantiate(bundle.LoadAsset<ObjectTemplate>("Fish")!);
                var image = fish.GetComponent<Image>()!;
                var animator = fish.GetComponent<Animator>()!;
                Assert.Equal(1f, bundle.LoadAsset<AnimationClip>("idle")!.Length);

                Run(rt, 0.1);
                Assert.Equal("f0", image.Sprite?.Name);
                Run(rt, 0.5);
                Assert.Equal("f1", image.Sprite?.Name);
                animator.Play("Hit");
                Run(rt, 0.55);
                Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_controller_naming_a_missing_clip_does_not_load()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter("broken")
            .Add("ctrl", AssetKind.AnimatorController, Encoding.UTF8.GetBytes("""{"layers":[{"states":[{"name":"Idle","clip":"gone"}]}]}"""))
            .ToBundleData());
        Assert.NotNull(bundle);
        try
        {
            Assert.Null(bundle!.LoadAsset<AnimatorController>("ctrl"));
        }
        finally
        {
            bundle!.Unload(true);
        }
    }
}
