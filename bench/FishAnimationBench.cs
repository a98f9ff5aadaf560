using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.App;
using Pesk.Host.Fish;

namespace Pesk.Bench;

/// <summary>
/// 2,000 sprite fish as the sample game makes them (the player it uses: <see cref="FishController"/>,
/// <see cref="FishAnimator"/> and the engine's animator on a sprite renderer, swimming an 8-frame
/// clip at 12 frames a second), against the same objects with no behaviours whose sprites a plain
/// loop steps through the same frames. Then every fish fading its colour through its player's
/// tween, against the plain loop writing the same colours. Also the cost of playing a state.
/// </summary>
public sealed class FishAnimationBench : IBenchmark
{
    private const int Count = 2_000;
    private const float Dt = 1f / 60;
    private const float FadeTime = 1e6f;

    public string Name => "fishanim";

    private static float Speed(int i) => 0.8f + i % 5 * 0.1f;

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        AppConst.ResetToDefaults();
        var atlas = Texture2D.FromPixels("fish", 512, 40, new byte[512 * 40 * 4]);
        AnimationClip Clip(string name, int first, bool loop)
        {
            var clip = new AnimationClip(name) { FrameRate = 12, WrapMode = loop ? AnimationClip.Loop : 1 };
            clip.SetFrames(Enumerable.Range(first, 8).Select(i => new Sprite($"{name}_{i}", atlas, new Rect(i % 8 * 64, 0, 64, 40), new Vector2(0.5f, 0.5f))));
            return clip;
        }
        var swim = Clip("swim", 0, true);
        var controllerAsset = new AnimatorController("clown_anim");
        controllerAsset.BaseLayer.AddState(new AnimatorState("Swim", swim));
        controllerAsset.BaseLayer.AddState(new AnimatorState("Hit", Clip("hit", 0, false), exitTo: "Swim"));
        controllerAsset.BaseLayer.AddState(new AnimatorState("Die", Clip("die", 0, false)));
        controllerAsset.BaseLayer.DefaultState = "Swim";

        var fishBackend = new HeadlessBackend();
        var fishRt = new Runtime(fishBackend);
        var fish = new (FishController Controller, FishAnimator Player)[Count];
        for (var i = 0; i < Count; i++)
        {
            var root = fishRt.CreateObject("fish_" + i, new Transform(), null, active: false);
            var body = fishRt.CreateObject("body", root.Transform);
            body.AddComponent<SpriteRenderer>().Sprite = swim.Frames[0].Sprite;
            body.AddComponent<Animator>().Controller = controllerAsset;
            var player = body.AddComponent<FishAnimator>();
            root.AddComponent<FishPropertyData>().properties =
                [new PropertyData { name = "Swim", loop = true, length = 0.67f }, new PropertyData { name = "Hit", length = 0.35f }, new PropertyData { name = "Die", collision = false, length = 0.8f }];
            var controller = root.AddComponent<FishController>();
            controller.controller = player;
            root.SetActive(true);
            // Paths give each fish its own animation speed, as the way points of the tank's do.
            controller.Speed(Speed(i));
            fish[i] = (controller, player);
        }

        var plainBackend = new HeadlessBackend();
        var plainRt = new Runtime(plainBackend);
        var renderers = new SpriteRenderer[Count];
        for (var i = 0; i < Count; i++)
        {
            var root = plainRt.CreateObject("fish_" + i);
            var body = plainRt.CreateObject("body", root.Transform);
            renderers[i] = body.AddComponent<SpriteRenderer>();
            renderers[i].Sprite = swim.Frames[0].Sprite;
        }
        var clipTimes = new float[Count];
        var speeds = Enumerable.Range(0, Count).Select(Speed).ToArray();
        void PlainFrame()
        {
            plainBackend.Advance(Dt);
            plainRt.Tick(Dt);
            for (var i = 0; i < renderers.Length; i++)
                renderers[i].Sprite = swim.SampleSprite(clipTimes[i] += Dt * speeds[i]);
        }
        void FishFrame()
        {
            fishBackend.Advance(Dt);
            fishRt.Tick(Dt);
        }

        Measure.WarmUp(FishFrame);
        Measure.WarmUp(PlainFrame);
        const int frames = 50;
        var times = Measure.BestNanosecondsInterleaved(
        [
            () => { for (var f = 0; f < frames; f++) FishFrame(); },
            () => { for (var f = 0; f < frames; f++) PlainFrame(); },
        ], rounds: 15);
        var fishFrame = times[0] / frames;
        var plainFrame = times[1] / frames;
        for (var i = 0; i < Count; i += 97)
        {
            if (renderers[i].Sprite != fish[i].Player.img!.Sprite)
                throw new InvalidOperationException($"fish {i} shows another frame than the plain loop's");
        }
        var allocated = Measure.AllocatedBytes(FishFrame);

        // Every fish fading, through its player's tween and through a plain loop of the same colours.
        var from = Color.Red;
        var to = Color.White;
        foreach (var (_, player) in fish)
            player.FadeToColor(from, to, FadeTime);
        var fadeTimes = new float[Count];
        void PlainFadeFrame()
        {
            PlainFrame();
            for (var i = 0; i < renderers.Length; i++)
                renderers[i].Color = Color.Lerp(from, to, (fadeTimes[i] += Dt) / FadeTime);
        }
        Measure.WarmUp(FishFrame, 60);
        Measure.WarmUp(PlainFadeFrame, 60);
        var fades = Measure.BestNanosecondsInterleaved(
        [
            () => { for (var f = 0; f < frames; f++) FishFrame(); },
            () => { for (var f = 0; f < frames; f++) PlainFadeFrame(); },
        ], rounds: 15);
        var fishFade = fades[0] / frames;
        var plainFade = fades[1] / frames;
        var fadeAllocated = Measure.AllocatedBytes(FishFrame);

        var names = new[] { "Hit", "Swim" };
        var playNs = Measure.BestNanoseconds(() =>
        {
            for (var i = 0; i < Count; i++)
                fish[i].Controller.Play(names[i & 1]);
            for (var i = 0; i < Count; i++)
                fish[i].Controller.Play(names[(i + 1) & 1]);
        }) / (2 * Count);
        var playAllocated = Measure.AllocatedBytes(() => fish[0].Controller.Play("Hit")) + Measure.AllocatedBytes(() => fish[0].Controller.Play("Swim"));

        report.Figure("fish_frame", fishFrame / 1000, "us");
        report.Figure("plain_frame", plainFrame / 1000, "us");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Figure("fading_frame", fishFade / 1000, "us");
        report.Figure("plain_fading_frame", plainFade / 1000, "us");
        report.Figure("allocated_per_fading_frame", fadeAllocated, "bytes");
        report.Target("fade_ratio", plainFade / fishFade, 0.5);
        report.Figure("play_state", playNs, "ns");
        report.Figure("allocated_per_play", playAllocated / 2, "bytes");
        report.Ratio(plainFrame / fishFrame, 0.5);
    }
}
