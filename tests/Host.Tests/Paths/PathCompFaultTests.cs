using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathCompFaultTests : PathTestScope
{
    private static readonly Vector3[] Three = [new(0, 0, 0), new(50, 10, 0), new(100, 0, 0)];

    private static PathMgr Mgr => PathMgr.Instance;

    /// <summary>Stands in for a script function handle: disposable, counted.</summary>
    private sealed class Handle : IDisposable
    {
        public int Disposed { get; private set; }

        public int Calls { get; private set; }

        public void Dispose() => Disposed++;

        public void Finished() => Calls++;

        public void Waypoint(int id, float speed, string? ev, Vector3[] points) => Calls++;

        public void Direction(float angle) => Calls++;
    }

    public static TheoryData<string, Action, string> BadPaths => new()
    {
        { "missing id", () => { }, "InitPathData data is null id = 1" },
        { "one way point", () => Mgr.AddPath(1, 10f, [Vector3.Zero], null, [1f], false), "at least 2 way points" },
        { "events neither 0 nor N", () => Mgr.AddPath(1, 10f, [.. Three], ["a", "b"], [1f, 1f, 1f], false), "event count 2" },
        { "too few anim speeds", () => Mgr.AddPath(1, 10f, [.. Three], null, [1f, 1f], false), "anim speed count 2" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_follower_on_a_bad_path_stays_idle_with_an_error(string what, Action addPath, string error)
    {
        Mgr.AddPath(2, 10f, [.. Three], null, [1f, 1f, 1f], false);
        addPath();
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(2, 2);
        rig.Frame(1);
        var where = fish.Transform.Position;
        log.Waypoints.Clear();
        ClearLog();

        fish.InitPathData(1, 2);
        for (int i = 0; i < 20; i++)
            rig.Frame(1);
        fish.UpdateRunTime(5f);

        Assert.True(Errors.Count == 1 && Errors[0].Contains(error), what + ": " + string.Join(" | ", Errors));
        Assert.Empty(Exceptions);
        Assert.Null(fish.PathData);
        Assert.Equal(where, fish.Transform.Position);
        Assert.Empty(log.Waypoints);
        Assert.Equal(0, log.Finished);
        Assert.Single(log.Directions);
    }

    [Fact]
    public void A_path_cut_short_under_a_running_follower_stops_it_with_an_error()
    {
        var data = Mgr.AddPath(1, 10f, [.. Three], null, [1f, 1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);
        rig.Frame(1);
        data.animSpeeds = [1f];

        for (int i = 0; i < 20; i++)
            rig.Frame(1);

        Assert.Equal([0], log.Ids);
        Assert.Contains(Errors, e => e.Contains("no anim speed or event for way point 1"));
        Assert.Empty(Exceptions);
        Assert.Null(fish.PathData);
        Assert.Equal(0, log.Finished);
    }

    [Fact]
    public void An_unsupported_curve_type_leaves_the_follower_uninitialised_until_a_supported_one()
    {
        Mgr.AddPath(1, 10f, [.. Three], null, [1f, 1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        PathComp.curveType = (PathComp.CurveType)7;

        fish.InitPathData(1, 2);
        rig.Frame(1);
        Assert.Equal(["NOT SUPPORT CURVETYPE 7"], Errors);
        Assert.Null(fish.PathCurve);
        Assert.Null(fish.PathData);
        Assert.Empty(Exceptions);

        PathComp.curveType = PathComp.CurveType.CatmullRom;
        fish.InitPathData(1, 2);
        rig.Frame(1);
        Assert.NotEqual(Three[0], fish.Transform.Position);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_run_still_finishes()
    {
        Mgr.AddPath(1, 1f, [.. Three], null, [1f, 1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        int finished = 0;
        fish.onWaypointChange = (_, _, _, _) => throw new InvalidOperationException("boom");
        fish.onFinished = () => finished++;
        fish.InitPathData(1, 2);

        for (int i = 0; i < 20; i++)
            rig.Frame(0.1);

        Assert.Equal(1, finished);
        Assert.Contains("PathComp onWaypointChange failed: boom", Errors);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Destroying_the_follower_releases_its_callbacks_and_finishing_does_not()
    {
        Mgr.AddPath(1, 1f, [.. Three], null, [1f, 1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var way = new Handle();
        var done = new Handle();
        var alsoDone = new Handle();
        var dir = new Handle();
        fish.onWaypointChange = way.Waypoint;
        fish.onFinished = done.Finished;
        fish.onFinished += alsoDone.Finished;
        fish.onInitDirection = dir.Direction;
        fish.InitPathData(1, 2);
        for (int i = 0; i < 20; i++)
            rig.Frame(0.1);
        Assert.Equal((3, 1, 1, 1), (way.Calls, done.Calls, alsoDone.Calls, dir.Calls));
        Assert.Equal(0, way.Disposed + done.Disposed + alsoDone.Disposed + dir.Disposed);

        fish.SceneObject.Destroy();
        Assert.Equal(0, done.Disposed);
        rig.Frame(0.1);

        Assert.Equal((1, 1, 1, 1), (way.Disposed, done.Disposed, alsoDone.Disposed, dir.Disposed));
        Assert.Null(fish.onWaypointChange);
        Assert.Null(fish.onFinished);
        Assert.Null(fish.onInitDirection);
        Assert.False(fish.IsAlive);
    }

    [Fact]
    public void A_follower_destroyed_before_it_woke_releases_its_callbacks_too()
    {
        var rig = new FollowerRig();
        var parked = rig.Runtime.CreateObject("parked");
        parked.SetActive(false);
        var fish = parked.AddComponent<PathComp>();
        var done = new Handle();
        fish.onFinished = done.Finished;
        fish.onWaypointChange = (_, _, _, _) => { };

        parked.Destroy();
        rig.Frame(0.1);

        Assert.Equal(1, done.Disposed);
        Assert.Null(fish.onFinished);
        Assert.Null(fish.onWaypointChange);
    }
}
