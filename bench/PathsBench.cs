using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.Paths;

namespace Pesk.Bench;

/// <summary>
/// One frame of 5,000 path followers on 20 shared paths (one in five 3D), against a plain loop
/// doing the follower's work without components: it evaluates the same constant-speed
/// Catmull-Rom points, turns each object to its heading (about z on a flat path, a look rotation
/// on a 3D one), sets the same positions and counts the way points passed. The cost of the
/// position alone is printed beside it.
/// </summary>
public sealed class PathsBench : IBenchmark
{
    private const int Followers = 5_000;
    private const int Paths = 20;
    private const double Dt = 1.0 / 30.0;
    private const int FramesPerRun = 10;
    private const int Rounds = 15;

    private static int s_waypointCalls;
    private static int s_finishedCalls;

    public string Name => "paths";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        var random = new Random(1234);
        for (int id = 1; id <= Paths; id++)
            AddPath(random, id, is3D: id % 5 == 0);

        var backend = new HeadlessBackend();
        var rt = new Runtime(backend);
        var fish = new PathComp[Followers];
        for (int i = 0; i < Followers; i++)
        {
            var f = rt.CreateObject("fish" + i).AddComponent<PathComp>();
            f.onWaypointChange = OnWaypoint;
            f.onFinished = OnFinished;
            f.InitPathData(1 + i % Paths, 2);
            // Spread the fish along their paths; none reaches the end in this run.
            f.UpdateRunTime((float)(random.NextDouble() * 0.3 * f.AllRunTime));
            fish[i] = f;
        }

        // Steady state: enough frames for the JIT to replace start-up code (10 seconds of path time).
        Measure.WarmUp(() => Frame(backend, rt));

        // The reference: the same curves, run times and transforms, in a plain array.
        var plain = new Plain[Followers];
        for (int i = 0; i < Followers; i++)
        {
            var data = fish[i].PathData!;
            var curve = data.GetCatmullRomCurve();
            var ends = new float[curve.wpLengths.Length];
            for (int k = 1; k < ends.Length; k++)
                ends[k] = ends[k - 1] + curve.wpLengths[k];
            plain[i] = new Plain
            {
                Curve = curve,
                RunTime = fish[i].RunTime,
                PathTime = data.pathTime,
                Transform = fish[i].Transform,
                Is3D = data.is3D,
                Last = fish[i].Transform.Position,
                Ends = ends,
                Waypoint = fish[i].PointID,
            };
        }
        Measure.WarmUp(() => PlainFrame(plain, 0f));
        Measure.WarmUp(() => PositionOnly(plain, 0f));

        // Rounds alternate between the loops, so a busy moment of the machine hits all alike.
        double ourNs = double.MaxValue, plainNs = double.MaxValue, positionNs = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < FramesPerRun; f++)
                Frame(backend, rt);
            ourNs = Math.Min(ourNs, sw.Elapsed.TotalNanoseconds / FramesPerRun);

            sw.Restart();
            for (int f = 0; f < FramesPerRun; f++)
                PlainFrame(plain, (float)Dt);
            plainNs = Math.Min(plainNs, sw.Elapsed.TotalNanoseconds / FramesPerRun);

            sw.Restart();
            for (int f = 0; f < FramesPerRun; f++)
                PositionOnly(plain, 0f);
            positionNs = Math.Min(positionNs, sw.Elapsed.TotalNanoseconds / FramesPerRun);
        }

        var oneStep = Measure.AllocatedBytes(() => Frame(backend, rt));
        int callsBefore = s_waypointCalls;
        var manySteps = Measure.AllocatedBytes(() =>
        {
            for (int f = 0; f < 30; f++)
                Frame(backend, rt);
        });
        int callsDuring = s_waypointCalls - callsBefore;

        int paused = 0;
        foreach (var f in fish)
        {
            if (f.IsPaused)
                paused++;
        }
        if (paused != 0 || s_finishedCalls != 0)
            throw new InvalidOperationException($"followers finished while measured: {paused} paused, {s_finishedCalls} finished");

        report.Figure("step_per_follower", ourNs / Followers, "ns");
        report.Figure("plain_per_follower", plainNs / Followers, "ns");
        report.Figure("plain_position_only_per_follower", positionNs / Followers, "ns");
        report.Figure("step", ourNs / 1000, "us");
        report.Figure("plain", plainNs / 1000, "us");
        report.Figure("allocated_per_step", oneStep, "bytes");
        report.Figure("allocated_30_steps", manySteps, "bytes");
        report.Figure("waypoint_calls_30_steps", callsDuring, "calls");
        report.Ratio(plainNs / ourNs, 0.6);
    }

    /// <summary>One engine frame of Dt real seconds.</summary>
    private static void Frame(HeadlessBackend backend, Runtime rt)
    {
        backend.Advance(Dt);
        rt.Tick(Dt);
    }

    private struct Plain
    {
        public CatmullRomCurve Curve;
        public float RunTime;
        public float PathTime;
        public Transform Transform;
        public bool Is3D;
        public Vector3 Last;
        public float[] Ends;
        public int Waypoint;
    }

    private static int s_plainWaypoints;

    /// <summary>
    /// The reference frame: advance each run time, evaluate its constant-speed point, turn the object
    /// to the direction it moved (a turn the follower's turning rate completes in one frame at this
    /// frame rate), set its position, and move its way point on while the distance covered has passed it.
    /// </summary>
    private static void PlainFrame(Plain[] plain, float dt)
    {
        for (int i = 0; i < plain.Length; i++)
        {
            ref var f = ref plain[i];
            var curve = f.Curve;
            float t = f.RunTime += dt;
            float perc = curve.ConvertToConstantPathPerc(t / f.PathTime);
            var p = curve.GetPoint(perc);
            var d = p - f.Last;
            f.Last = p;
            var transform = f.Transform;
            if (d.LengthSquared() > 1e-10f)
            {
                // Flat: the shortest arc from +x to the direction, (x x d, |d| + x . d), which the
                // transform normalises; straight back along -x it is the half turn about z.
                if (f.Is3D)
                {
                    transform.LocalRotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, d, Vector3.UnitY));
                }
                else
                {
                    float w = MathF.Sqrt(d.X * d.X + d.Y * d.Y) + d.X;
                    transform.LocalRotation = w > 1e-6f ? new Quaternion(0f, 0f, d.Y, w) : new Quaternion(0f, 0f, 1f, 0f);
                }
            }
            transform.LocalPosition = p;
            float covered = perc * curve.length;
            var ends = f.Ends;
            while (f.Waypoint < ends.Length - 1 && ends[f.Waypoint + 1] <= covered)
            {
                f.Waypoint++;
                s_plainWaypoints++;
            }
        }
    }

    /// <summary>The position alone: each run time's constant-speed point set as the object's position.</summary>
    private static void PositionOnly(Plain[] plain, float dt)
    {
        for (int i = 0; i < plain.Length; i++)
        {
            ref var f = ref plain[i];
            var curve = f.Curve;
            float t = f.RunTime += dt;
            f.Transform.Position = curve.GetPoint(curve.ConvertToConstantPathPerc(t / f.PathTime));
        }
    }

    private static void OnWaypoint(int pointID, float animSpeed, string? eventStr, Vector3[] wayPoints) => s_waypointCalls++;

    private static void OnFinished() => s_finishedCalls++;

    /// <summary>A path of 6 to 16 way points wandering across a 1280 x 720 tank, 40 to 60 seconds long.</summary>
    private static void AddPath(Random random, int id, bool is3D)
    {
        int n = random.Next(6, 17);
        var points = new Vector3[n];
        var speeds = new float[n];
        var events = new string?[n];
        for (int k = 0; k < n; k++)
        {
            float x = -700f + 1400f * k / (n - 1);
            float y = (float)(random.NextDouble() * 600 - 300);
            float z = is3D ? (float)(random.NextDouble() * 400 - 200) : 0f;
            points[k] = new Vector3(x, y, z);
            speeds[k] = 0.8f + 0.4f * k / n;
            events[k] = k % 4 == 0 ? "e" + k : null;
        }
        float pathTime = 40f + (float)random.NextDouble() * 20f;
        PathMgr.Instance.AddPath(id, pathTime, points, events, speeds, is3D);
    }
}
