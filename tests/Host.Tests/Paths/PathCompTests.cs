using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathCompTests : PathTestScope
{
    private static readonly Vector3[] Wavy =
    [
        new(-600, -100, 0), new(-300, 80, 0), new(0, -60, 0), new(250, 120, 0), new(600, 0, 0),
    ];

    private static PathMgr Mgr => PathMgr.Instance;

    private static float[] Speeds(int n) => Enumerable.Range(1, n).Select(i => i * 0.5f).ToArray();

    private static PathData AddWavy(int id = 1, float time = 10f, string?[]? events = null) =>
        Mgr.AddPath(id, time, [.. Wavy], events, Speeds(Wavy.Length), false);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(PathComp.CurveType.CatmullRom, 1f, 10.0)]
    [InlineData(PathComp.CurveType.CatmullRom, 2f, 5.0)]
    [InlineData(PathComp.CurveType.CatmullRom, 0.5f, 20.0)]
    [InlineData(PathComp.CurveType.BSpine, 2f, 5.0)]
    public void Time_scale_sets_the_real_duration_and_the_engine_time_scale_does_not(PathComp.CurveType type, float scale, double seconds)
    {
        PathComp.curveType = type;
        AddWavy();
        var rig = new FollowerRig();
        rig.Runtime.Time.TimeScale = 0.25f;
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);
        fish.SetTimeScale(scale);

        const double dt = 0.05;
        double elapsed = 0;
        while (log.Finished == 0 && elapsed < 60)
        {
            rig.Frame(dt);
            elapsed += dt;
            if (Math.Abs(elapsed - seconds / 2) < dt / 2)
                Assert.InRange(fish.RunTime, 4.9f, 5.1f);
        }

        Assert.InRange(elapsed, seconds - 0.06, seconds + 0.06);
        Assert.Equal(1, log.Finished);
        Assert.True(fish.IsPaused);
        Near(Wavy[^1], fish.Transform.Position, 1f, "end of the run");
    }

    [Theory]
    [InlineData(1f, 1.25, 0.25f, 0f)]
    [InlineData(2f, 0.75, 0.5f, 0f)]
    [InlineData(1f, 0.5, 0f, 0.5f)]
    public void A_step_that_uses_up_the_delay_keeps_the_overshoot_but_does_not_move(float scale, double frame, float runTime, float delayLeft)
    {
        var data = AddWavy();
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);
        fish.SetTimeScale(scale);
        fish.SetDelay(1f);

        rig.Frame(frame);
        Assert.Equal(runTime, fish.RunTime, 5);
        Assert.Equal(delayLeft, fish.Delay, 5);
        Assert.Equal(Wavy[0], fish.Transform.Position);
        Assert.Empty(log.Waypoints);

        if (delayLeft > 0f)
            return;
        rig.Frame(0.25);
        float expectedRun = runTime + 0.25f * scale;
        Assert.Equal(expectedRun, fish.RunTime, 5);
        var curve = data.GetCatmullRomCurve();
        Near(curve.GetPoint(curve.ConvertToConstantPathPerc(expectedRun / 10f)), fish.Transform.Position, 1e-3f, "first move");
        Assert.Equal([0], log.Ids);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_first_moving_step_reports_way_point_0_with_its_speed_event_and_current_points(bool withEvents, bool upSideDown)
    {
        Vector3[] points = [new(5, 2, 1), new(-5, 12, 1), new(-15, 2, 1), new(-25, 12, 1)];
        string?[] events = withEvents ? ["start", null, "mid", null] : [];
        var data = Mgr.AddPath(1, 4f, points, events, [1.5f, 2f, 3f, 4f], false);
        PathMgr.s_upSideDown = upSideDown;
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);

        fish.InitPathData(1, 2);
        // Unsigned angle of the first leg from +X: (-10, 10) is 135 degrees, mirrored (10, -10) is 45.
        float angle = upSideDown ? 45f : 135f;
        Assert.Equal(angle, Assert.Single(log.Directions), 3);
        Assert.Equal(angle, fish.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(upSideDown ? new Vector3(-5, -2, 1) : new Vector3(5, 2, 1), fish.Transform.Position);
        Assert.Empty(log.Waypoints);

        rig.Frame(0.1);
        var first = Assert.Single(log.Waypoints);
        Assert.Equal(0, first.Id);
        Assert.Equal(1.5f, first.Speed);
        Assert.Equal(withEvents ? "start" : null, first.Event);
        Assert.Same(data.GetCurWayPoints(), first.Points);
        Assert.Equal(upSideDown ? new Vector3(5, -12, 1) : new Vector3(-5, 12, 1), first.Points[1]);
    }

    [Theory]
    [InlineData(PathComp.CurveType.CatmullRom)]
    [InlineData(PathComp.CurveType.BSpine)]
    public void A_jump_along_the_path_advances_the_index_one_way_point_per_step(PathComp.CurveType type)
    {
        PathComp.curveType = type;
        Vector3[] points = [new(0, 0, 0), new(100, 20, 0), new(200, 0, 0), new(300, 20, 0), new(400, 0, 0), new(500, 20, 0)];
        Mgr.AddPath(1, 10f, points, null, Speeds(points.Length), false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);

        fish.UpdateRunTime(7f);
        int target = fish.PathCurve is PathCatmullRomCurve cr ? cr.GetWaypointIndexFromPerc(0.7f, true) : 3;
        Assert.InRange(target, 3, 4);
        var reached = fish.Transform.Position;
        Assert.Equal([1], log.Ids);

        for (int expected = 2; expected <= target + 2; expected++)
        {
            rig.Frame(0);
            Assert.Equal(Math.Min(expected, target), fish.PointID);
        }
        Assert.Equal(Enumerable.Range(1, target), log.Ids);
        Assert.Equal(reached, fish.Transform.Position);
        Assert.Equal(0, log.Finished);
    }

    [Theory]
    [InlineData(PathComp.CurveType.CatmullRom)]
    [InlineData(PathComp.CurveType.BSpine)]
    public void A_run_reports_every_way_point_once_finishes_once_and_again_only_after_Play(PathComp.CurveType type)
    {
        PathComp.curveType = type;
        AddWavy(events: ["a", "b", null, "d", "e"]);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);

        for (int i = 0; i < 130; i++)
            rig.Frame(0.1);

        Assert.Equal([0, 1, 2, 3, 4], log.Ids);
        Assert.Equal(["a", "b", null, "d", "e"], log.Waypoints.Select(w => w.Event));
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2.5f], log.Waypoints.Select(w => w.Speed));
        Assert.Equal(1, log.Finished);
        Assert.True(fish.IsPaused);
        Assert.Equal(4, fish.PointID);

        fish.Play();
        rig.Frame(0.1);
        Assert.Equal(2, log.Finished);
        Assert.True(fish.IsPaused);
        Assert.Equal(5, log.Waypoints.Count);
    }

    [Fact]
    public void Pause_stores_up_no_time_and_a_new_run_resets_but_keeps_the_first_evaluator()
    {
        AddWavy();
        AddWavy(id: 2, time: 20f);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        fish.InitPathData(1, 2);
        rig.Frame(1);
        fish.Pause();
        rig.Frame(3);
        fish.Play();
        rig.Frame(1);
        Assert.Equal(2f, fish.RunTime, 4);

        fish.SetTimeScale(3f);
        fish.SetDelay(2f);
        PathComp.curveType = PathComp.CurveType.BSpine;
        fish.InitPathData(2, 3);
        Assert.IsType<PathCatmullRomCurve>(fish.PathCurve);
        Assert.Equal((0f, 0, 1f, 0f, 3, 20f), (fish.RunTime, fish.PointID, fish.GetTimeScale(), fish.Delay, fish.PathMode, fish.AllRunTime));
        Assert.Equal(Wavy[0], fish.Transform.Position);

        var fresh = rig.AddFollower("second");
        fresh.InitPathData(2, 2);
        Assert.IsType<PathSplineCurve>(fresh.PathCurve);
    }

    [Fact]
    public void The_spline_evaluator_gives_every_segment_the_same_time()
    {
        PathComp.curveType = PathComp.CurveType.BSpine;
        // Segments of very different lengths: 10, 300, 10.
        Vector3[] points = [new(0, 0, 0), new(10, 0, 0), new(310, 0, 0), new(320, 0, 0)];
        Mgr.AddPath(1, 3f, points, null, Speeds(4), false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);

        rig.Frame(0.5);
        Assert.Equal([0], log.Ids);
        // Still on the short first segment; at constant speed it would be at x = 53.
        Assert.InRange(fish.Transform.Position.X, -20f, 20f);
        rig.Frame(0.5);
        Assert.Equal([0, 1], log.Ids);
        Near(points[1], fish.Transform.Position, 1e-3f, "way point 1 after one segment time");
        rig.Frame(0.5);
        Assert.InRange(fish.Transform.Position.X, 100f, 220f);
        rig.Frame(0.5);
        Assert.Equal([0, 1, 2], log.Ids);
        Near(points[2], fish.Transform.Position, 1e-3f, "way point 2 after two segment times");
    }

    [Theory]
    [InlineData("forward", 0)]
    [InlineData("backward", 1)]
    [InlineData("random", 2)]
    public void The_way_point_at_a_fraction_does_not_depend_on_the_fractions_asked_before(string order, int kind)
    {
        var data = Mgr.AddPath(1, 10f, [.. Wavy, new(700, 50, 0), new(720, 60, 0), new(720, 60, 0), new(900, -40, 0)], null, Speeds(Wavy.Length + 4), false);
        var random = new Random(7);
        var fractions = Enumerable.Range(-20, 1100).Select(i => i / 1000f).Concat([0.5f, 0.5f, 1f, 2f, float.NaN]).ToList();
        if (kind == 1)
            fractions.Reverse();
        else if (kind == 2)
            fractions = fractions.OrderBy(_ => random.Next()).ToList();
        var asked = new PathCatmullRomCurve();
        asked.Init(data);
        foreach (var f in fractions)
        {
            foreach (var forward in new[] { true, false })
            {
                var fresh = new PathCatmullRomCurve();
                fresh.Init(data);
                Assert.True(fresh.GetWaypointIndexFromPerc(f, forward) == asked.GetWaypointIndexFromPerc(f, forward), $"{order}: {f} ({forward})");
            }
        }
    }
}
