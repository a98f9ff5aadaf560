using Pesk.Engine.Skeletal;

namespace Pesk.Engine.Tests.Skeletal;

public sealed class AnimationStateTests
{
    private const float Tolerance = 1e-3f;

    private sealed class Play
    {
        public readonly SkeletonData Data = Rig.Load();
        public readonly Skeleton Skeleton;
        public readonly AnimationState State;
        public readonly List<string> Log = [];

        public Play()
        {
            Skeleton = new Skeleton(Data);
            State = new AnimationState(new AnimationStateData(Data));
            State.OnStart = e => Log.Add("start " + e.Animation.Name);
            State.OnInterrupt = e => Log.Add("interrupt " + e.Animation.Name);
            State.OnEnd = e => Log.Add("end " + e.Animation.Name);
            State.OnDispose = e => Log.Add("dispose " + e.Animation.Name);
            State.OnComplete = e => Log.Add("complete " + e.Animation.Name);
            State.OnEvent = (e, ev) => Log.Add($"{ev.Name} {ev.Int} {ev.String}");
        }

        public void Frame(float dt)
        {
            State.Update(dt);
            State.Apply(Skeleton);
            Skeleton.UpdateWorldTransform();
        }

        public Bone Bone(string name) => Skeleton.FindBone(name)!;
    }

    [Theory]
    // "up" turns the arm +40 and moves the hand 10 out; "down" turns the arm -40 and leaves the
    // hand alone. Half way through a one-second mix the arm is between the two (90), and the hand,
    // which "down" does not key, half way back to its setup x of 20.
    [InlineData(0.5f, 90, 25)]
    [InlineData(0.25f, 110, 27.5f)]
    [InlineData(1, 50, 20)]
    public void Mixing_between_two_animations_lands_between_them(float into, float armRotation, float handX)
    {
        var p = new Play();
        p.State.Data.SetMix("up", "down", 1);
        p.State.SetAnimation(0, "up", true);
        p.Frame(0.3f);
        Assert.Equal(130, p.Bone("arm").Rotation, Tolerance);
        Assert.Equal(30, p.Bone("hand").X, Tolerance);
        p.State.SetAnimation(0, "down", true);
        p.Frame(into);
        Assert.Equal(armRotation, p.Bone("arm").Rotation, Tolerance);
        Assert.Equal(handX, p.Bone("hand").X, Tolerance);
    }

    [Fact]
    public void A_finished_mix_ends_the_old_entry_and_leaves_the_new_pose()
    {
        var p = new Play();
        p.State.Data.DefaultMix = 0.2f;
        p.State.SetAnimation(0, "up", true);
        p.Frame(0.1f);
        p.State.SetAnimation(0, "down", true);
        for (var i = 0; i < 4; i++)
            p.Frame(0.1f);
        Assert.Equal(50, p.Bone("arm").Rotation, Tolerance);
        Assert.Equal(20, p.Bone("hand").X, Tolerance);
        Assert.Null(p.State.GetCurrent(0)!.MixingFrom);
        Assert.Equal(["start up", "interrupt up", "start down", "end up", "dispose up"], p.Log);
    }

    [Fact]
    public void A_mix_of_no_time_still_puts_what_only_the_old_animation_keyed_back()
    {
        var p = new Play();
        p.State.SetAnimation(0, "up", true);
        p.Frame(0.1f);
        p.State.SetAnimation(0, "down", true);
        p.Frame(0.1f);
        p.Frame(0.1f);
        Assert.Equal(50, p.Bone("arm").Rotation, Tolerance);
        Assert.Equal(20, p.Bone("hand").X, Tolerance);
    }

    [Fact]
    public void Upper_tracks_apply_over_lower_ones_by_their_alpha_and_mix_out_to_them()
    {
        var p = new Play();
        p.State.SetAnimation(0, "up", true);
        var over = p.State.SetAnimation(1, "down", true);
        over.Alpha = 0.5f;
        p.Frame(0.1f);
        // Half way from track 0's 130 to 50.
        Assert.Equal(90, p.Bone("arm").Rotation, Tolerance);
        over.Alpha = 1;
        p.Frame(0.1f);
        Assert.Equal(50, p.Bone("arm").Rotation, Tolerance);
        p.State.SetEmptyAnimation(1, 1);
        p.Frame(0.5f);
        Assert.Equal(90, p.Bone("arm").Rotation, Tolerance);
        p.Frame(0.6f);
        Assert.Equal(130, p.Bone("arm").Rotation, Tolerance);
        p.Frame(0.1f);
        p.Frame(0.1f);
        Assert.Null(p.State.GetCurrent(1));
    }

    [Fact]
    public void Events_fire_at_their_keys_loop_after_loop_with_completions_between()
    {
        var p = new Play();
        var entry = p.State.SetAnimation(0, "bite", true);
        var times = new List<float>();
        entry.OnEvent = (e, ev) => times.Add(e.TrackTime);
        p.Frame(0);
        for (var i = 0; i < 7; i++)
            p.Frame(0.3f);
        // Keys at 0, 0.25 and 0.75 of a one-second loop, seen at frames 0, 0.3, 0.6 ... 2.1.
        Assert.Equal(["start bite", "open 0 ", "snap 1 crunch", "snap 7 crunch", "complete bite", "open 0 ", "snap 1 crunch", "snap 7 crunch", "complete bite", "open 0 "], p.Log);
        Assert.Equal([0, 0.3f, 0.9f, 1.2f, 1.5f, 1.8f, 2.1f], times.Select(t => MathF.Round(t, 3)));
    }

    [Fact]
    public void Events_of_a_single_play_fire_once_and_it_completes_once()
    {
        var p = new Play();
        p.State.SetAnimation(0, "bite", false);
        for (var i = 0; i < 10; i++)
            p.Frame(0.25f);
        Assert.Equal(["start bite", "open 0 ", "snap 1 crunch", "snap 7 crunch", "complete bite"], p.Log);
    }

    [Fact]
    public void A_queued_animation_starts_where_the_one_before_completes()
    {
        var p = new Play();
        p.State.SetAnimation(0, "bite", true);
        p.Frame(0.3f);
        var next = p.State.AddAnimation(0, "up", false, 0);
        Assert.Equal(1, next.Delay, Tolerance);
        p.Frame(0.6f);
        Assert.Equal("bite", p.State.GetCurrent(0)!.Animation.Name);
        p.Frame(0.2f);
        var current = p.State.GetCurrent(0)!;
        Assert.Same(next, current);
        // Started at the bite's track time 1.0; 0.1 of the frame went to it.
        Assert.Equal(0.1f, current.TrackTime, Tolerance);
        p.Frame(0.1f);
        Assert.Equal(["start bite", "open 0 ", "snap 1 crunch", "snap 7 crunch", "interrupt bite", "start up", "end bite", "dispose bite"],
            p.Log.Where(l => !l.StartsWith("complete", StringComparison.Ordinal)));
    }

    [Fact]
    public void Setting_an_animation_disposes_what_was_queued_and_callbacks_may_change_the_state()
    {
        var p = new Play();
        p.State.SetAnimation(0, "up", false);
        var queued = p.State.AddAnimation(0, "down", false, 5);
        var disposed = false;
        queued.OnDispose = _ => disposed = true;
        var entry = p.State.SetAnimation(0, "bite", false);
        Assert.True(disposed);
        entry.OnComplete = e => e.State.SetAnimation(0, "down", true);
        for (var i = 0; i < 6; i++)
            p.Frame(0.25f);
        Assert.Equal("down", p.State.GetCurrent(0)!.Animation.Name);
        Assert.Equal(50, p.Bone("arm").Rotation, Tolerance);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var p = new Play();
        var entry = p.State.SetAnimation(0, "bite", false);
        entry.OnEvent = (_, _) => throw new InvalidOperationException("boom");
        using var log = new Pesk.Testing.Logging.LogCapture();
        p.Frame(0.5f);
        Assert.Contains("snap 1 crunch", p.Log);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Unknown_animation_names_throw_naming_the_skeleton()
    {
        var p = new Play();
        var ex = Assert.Throws<ArgumentException>(() => p.State.SetAnimation(0, "swim", true));
        Assert.Contains("skeleton 'rig' has no animation named 'swim'", ex.Message);
        Assert.Throws<ArgumentException>(() => p.State.Data.SetMix("up", "swim", 1));
    }
}
