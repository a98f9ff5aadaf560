using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.App;
using Pesk.Host.Fish;

namespace Pesk.Bench;

/// <summary>
/// A frame with 2,000 baked fish playing, against 2,000 objects of the same shape whose
/// behaviour's two per-frame calls do nothing: a player without a fade or switch pending costs
/// nothing per frame. Also a frame with all of them fading, and the cost of playing a state.
/// </summary>
public sealed class FishAnimationBench : IBenchmark
{
    private const int Count = 2_000;

    public string Name => "fishanim";

    public sealed class Empty : Behaviour
    {
        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }
    }

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        AppConst.ResetToDefaults();
        var idle = new AnimationMapData("Idle", 2f, 0f, 0.5f, 2);
        var die = new AnimationMapData("Die", 1f, 0.5f, 0.5f, 1);
        var transitions = new GpuMapAnimatorController { transitions = [new AnimatorTransitionData("Die", "Idle")] };

        var fishRt = new Runtime(new HeadlessBackend());
        var fish = new (FishController controller, GpuMapAnimator player)[Count];
        for (var i = 0; i < Count; i++)
        {
            var root = fishRt.CreateObject("fish_" + i, new Transform(), null, active: false);
            var body = fishRt.CreateObject("body", root.Transform);
            body.AddComponent<SkinnedMeshRenderer>();
            var player = body.AddComponent<GpuMapAnimator>();
            player.animations = [idle, die];
            player.currentAnimation = idle;
            player.playAutomatically = true;
            player.animController = transitions;
            root.AddComponent<FishPropertyData>().properties = [new PropertyData { name = "Idle" }, new PropertyData { name = "Die", length = 1 }];
            var controller = root.AddComponent<FishController>();
            controller.controller = player;
            root.SetActive(true);
            fish[i] = (controller, player);
        }
        fishRt.Tick(0.016);

        var plainRt = new Runtime(new HeadlessBackend());
        for (var i = 0; i < Count; i++)
        {
            var root = plainRt.CreateObject("fish_" + i);
            var body = plainRt.CreateObject("body", root.Transform);
            body.AddComponent<SkinnedMeshRenderer>();
            body.AddComponent<Empty>();
        }
        plainRt.Tick(0.016);

        const int frames = 100;
        var times = Measure.BestNanosecondsInterleaved(
        [
            () => { for (var f = 0; f < frames; f++) fishRt.Tick(0.016); },
            () => { for (var f = 0; f < frames; f++) plainRt.Tick(0.016); },
        ], rounds: 21);
        var fishFrame = times[0] / frames;
        var plainFrame = times[1] / frames;
        var allocated = Measure.AllocatedBytes(() => fishRt.Tick(0.016));

        var names = new[] { "Die", "Idle" };
        var playNs = Measure.BestNanoseconds(() =>
        {
            for (var i = 0; i < Count; i++)
                fish[i].controller.Play(names[i & 1]);
            for (var i = 0; i < Count; i++)
                fish[i].controller.Play(names[(i + 1) & 1]);
        }) / (2 * Count);

        var playAllocated = Measure.AllocatedBytes(() => fish[0].controller.Play("Die")) + Measure.AllocatedBytes(() => fish[0].controller.Play("Idle"));

        foreach (var (_, player) in fish)
            player.FadeToColor(Color.Red, Color.White, 1e6f);
        fishRt.Tick(0.016);
        var fadingFrame = Measure.BestNanoseconds(() => { for (var f = 0; f < frames; f++) fishRt.Tick(0.016); }) / frames;

        report.Figure("fish_frame", fishFrame / 1000, "us");
        report.Figure("plain_frame", plainFrame / 1000, "us");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Figure("fading_frame", fadingFrame / 1000, "us");
        report.Figure("play_state", playNs, "ns");
        report.Figure("allocated_per_play", playAllocated / 2, "bytes");
        report.Ratio(plainFrame / fishFrame, 1.0);
    }
}
