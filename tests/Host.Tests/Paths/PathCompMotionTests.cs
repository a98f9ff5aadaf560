using System.Numerics;
using Pesk.Engine.Mathematics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathCompMotionTests : PathTestScope
{
    private static PathMgr Mgr => PathMgr.Instance;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what}: expected {expected}, got {actual}");

    /// <summary>The same rotation (q or -q) to within tolerance per component.</summary>
    private static void Close(Quaternion expected, Quaternion actual, float tolerance, string what)
    {
        if (Quaternion.Dot(expected, actual) < 0)
            actual = -actual;
        var d = Vector4.Abs(new Vector4(expected.X - actual.X, expected.Y - actual.Y, expected.Z - actual.Z, expected.W - actual.W));
        Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(3, false, 150f, 180f, 30f, 1f)]
    [InlineData(3, true, 150f, 0f, 30f, -1f)]
    [InlineData(3, false, 210f, 180f, -30f, 1f)]
    [InlineData(3, false, 30f, 0f, 30f, 1f)]
    [InlineData(3, true, 30f, 0f, 30f, 1f)]
    [InlineData(2, false, 150f, 0f, 150f, 1f)]
    [InlineData(2, true, 150f, 0f, 150f, 1f)]
    public void Side_scroller_fish_keep_the_belly_down(int mode, bool special, float heading, float yaw, float roll, float scaleX)
    {
        float rad = heading * MathUtil.Deg2Rad;
        Vector3[] line = [Vector3.Zero, new(100 * MathF.Cos(rad), 100 * MathF.Sin(rad), 0)];
        Mgr.AddPath(1, 10f, line, null, [1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        fish.InitPathData(1, mode);
        fish.SetIsSpecial2DFish(special);

        rig.Frame(0.1);
        rig.Frame(0.1);

        SameRotation(MathUtil.FromEuler(new Vector3(0, yaw, roll)), fish.Transform.LocalRotation, "heading");
        Assert.Equal(new Vector3(scaleX, 1, 1), fish.Transform.LocalScale);
    }

    [Fact]
    public void Extra_rotations_follow_the_heading()
    {
        Mgr.AddPath(1, 10f, [Vector3.Zero, new(0, 100, 0)], null, [1f, 1f], false);
        Mgr.AddPath(2, 10f, [Vector3.Zero, new(0, 0, 100)], null, [1f, 1f], true);
        var rig = new FollowerRig();
        var flat = rig.AddFollower("flat");
        var deep = rig.AddFollower("deep");
        var tilt = MathUtil.FromEuler(new Vector3(20, 0, 0));
        flat.extraAddRot = tilt;
        flat.InitPathData(1, 2);
        deep.InitPathData(2, 1);
        Assert.True(flat.is2DPath);
        Assert.False(deep.is2DPath);

        rig.Frame(0.1);

        SameRotation(MathUtil.FromEuler(new Vector3(0, 0, 90)) * tilt, flat.Transform.LocalRotation, "2D heading then extraAddRot");
        // The 3D heading keeps the object's own up, which the start rolled by the first leg's 90 degrees from +X.
        SameRotation(MathUtil.FromEuler(new Vector3(0, 0, 90)) * PathComp.extraRot, deep.Transform.LocalRotation, "3D heading then extraRot");
        SameRotation(new Quaternion(0f, -0.70710677f, 0f, 0.70710677f), PathComp.extraRot, "default extraRot");
    }

    public static TheoryData<int, float, Vector3> LockCases => new()
    {
        { 0, 0f, new Vector3(3, 4, 5) },
        { 2, 0f, new Vector3(3, 0, 5) },
        { 4, 0f, new Vector3(0, 4, 5) },
        { 6, 0f, new Vector3(0, 0, 5) },
        // Rolled a quarter turn: the local y axis is world -x, so the lock drops the world x.
        { 2, 90f, new Vector3(0, 4, 5) },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Rotation_locks_move_the_next_point_in_the_object_frame(int axis, float roll, Vector3 expected)
    {
        // The first leg runs along +X, so the follower starts at the origin with no rotation.
        Mgr.AddPath(1, 10f, [Vector3.Zero, new(1, 0, 0), new(3, 4, 5)], null, [1f, 1f, 1f], true);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        fish.InitPathData(1, 1);
        Assert.Equal(Quaternion.Identity, fish.Transform.LocalRotation);
        fish.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, roll));
        fish.SetLockRotationAxis(axis);

        rig.Backend.Advance(0.1);
        fish.UpdateRunTime(10f);

        Near(expected, fish.Transform.Position, 1e-3f, "locked next point");
        if ((axis & 2) != 0)
        {
            var worldUp = MathUtil.LookRotation(expected, Vector3.UnitY) * PathComp.extraRot;
            SameRotation(worldUp, fish.Transform.LocalRotation, "heading with world up");
        }
    }

    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    public void A_move_out_runs_at_its_speed_and_finishes_on_arrival(float scale, int frames)
    {
        Mgr.AddPath(1, 10f, [new(5, 0, 0), new(5, 100, 0)], null, [1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);
        fish.SetTimeScale(scale);
        rig.Frame(0);
        int waypointCalls = log.Waypoints.Count;
        var start = fish.Transform.Position;
        fish.Pause();
        fish.SetDelay(3f);

        fish.StartMoveOut(start + new Vector3(10, 0, 0), 5f);
        Assert.Equal(10f, fish.AllRunTime, 4);
        for (int i = 1; i < frames; i++)
        {
            rig.Frame(0.25);
            Assert.Equal(0, log.Finished);
        }
        Near(start + new Vector3(10f * (frames - 1) / frames, 0, 0), fish.Transform.Position, 1e-3f, "one step before arrival");

        rig.Frame(0.25);
        Assert.Equal(1, log.Finished);
        Assert.True(fish.IsPaused);
        Assert.True(fish.IsMoveOut);
        Near(start + new Vector3(10, 0, 0), fish.Transform.Position, 1e-4f, "arrival");
        rig.Frame(0.25);
        Assert.Equal(1, log.Finished);
        Assert.Equal(waypointCalls, log.Waypoints.Count);
    }

    [Fact]
    public void A_move_out_turns_along_the_great_arc_about_the_origin()
    {
        Mgr.AddPath(1, 10f, [new(10, 0, 0), new(10, 100, 0)], null, [1f, 1f], false);
        var rig = new FollowerRig();
        var fish = rig.AddFollower();
        var log = new CallbackLog().Attach(fish);
        fish.InitPathData(1, 2);
        float distance = MathF.Sqrt(200f);

        fish.StartMoveOut(new Vector3(0, 10, 0), distance);
        rig.Frame(0.5);
        Near(new Vector3(MathF.Sqrt(50f), MathF.Sqrt(50f), 0), fish.Transform.Position, 1e-3f, "halfway");

        // Moving to a point the fish is already at arrives at once.
        fish.StartMoveOut(fish.Transform.Position, 5f);
        rig.Frame(0.1);
        Assert.Equal(1, log.Finished);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(3, -2, 7), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(0, 0, -1), -Vector3.UnitY },
        { new Vector3(0, 0, 1), -Vector3.UnitY },
        { new Vector3(-5, 1, 0.5f), new Vector3(0.2f, 0.9f, -0.3f) },
        { new Vector3(0.1f, -4, -3), new Vector3(1, 1, 0) },
        // Forward along up: the right axis falls back to +X x forward.
        { new Vector3(0, 2, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void The_3D_heading_is_the_engine_look_rotation(Vector3 forward, Vector3 up) =>
        Close(MathUtil.LookRotation(forward, up), PathComp.LookRotation(forward, up), 1e-6f, $"look {forward} up {up}");

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-3f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(150f)]
    [InlineData(179.99f)]
    [InlineData(180f)]
    [InlineData(181f)]
    [InlineData(270f)]
    [InlineData(359.99f)]
    public void The_2D_heading_is_the_roll_by_the_direction_angle(float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var roll = Quaternion.Normalize(PathComp.RollTowards(50 * MathF.Cos(rad), 50 * MathF.Sin(rad)));
        Close(MathUtil.FromEuler(new Vector3(0, 0, degrees)), roll, 2e-7f, $"roll {degrees}");
        Assert.Equal(Quaternion.Identity, PathComp.RollTowards(0, 0));
    }
}
