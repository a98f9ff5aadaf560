using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.Paths;

namespace Pesk.Bench;

/// <summary>
/// One frame of 5,000 path followers on 20 shared paths (one in five 3D), against a plain loop
/// that evaluates the same Catmull-Rom points and sets the same positions without components.
/// </summary>
public sealed class PathsBench : IBenchmark
{
    private const int Followers = 5_000;
    private const int Paths = 20;
    private const double Dt = 1.0 / 30.0;
    private const int FramesPerRun = 10;
    private const int WarmUpFrames = 300;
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
        WarmUp(() => Frame(backend, rt));

        // The reference: the same curves, run times and transforms, in plain arrays.
        var curves = new CatmullRomCurve[Followers];
        var runTimes = new float[Followers];
        var pathTimes = new float[Followers];
        var transforms = new Transform[Followers];
        for (int i = 0; i < Followers; i++)
        {
            var data = fish[i].PathData!;
            curves[i] = data.GetCatmullRomCurve();
            runTimes[i] = fish[i].RunTime;
            pathTimes[i] = data.pathTime;
            transforms[i] = fish[i].Transform;
        }
        WarmUp(() => PlainFrame(curves, runTimes, pathTimes, transforms, 0f));

        // Rounds alternate between the two loops, so a busy moment of the machine hits both alike.
        double ourNs = double.MaxValue, plainNs = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < FramesPerRun; f++)
                Frame(backend, rt);
            ourNs = Math.Min(ourNs, sw.Elapsed.TotalNanoseconds / FramesPerRun);

            sw.Restart();
            for (int f = 0; f < FramesPerRun; f++)
                PlainFrame(curves, runTimes, pathTimes, transforms, (float)Dt);
            plainNs = Math.Min(plainNs, sw.Elapsed.TotalNanoseconds / FramesPerRun);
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
        report.Figure("step", ourNs / 1000, "us");
        report.Figure("plain", plainNs / 1000, "us");
        report.Figure("allocated_per_step", oneStep, "bytes");
        report.Figure("allocated_30_steps", manySteps, "bytes");
        report.Figure("waypoint_calls_30_steps", callsDuring, "calls");
        report.Ratio(plainNs / ourNs, 0.5);
    }

    /// <summary>One engine frame of Dt real seconds.</summary>
    private static void Frame(HeadlessBackend backend, Runtime rt)
    {
        backend.Advance(Dt);
        rt.Tick(Dt);
    }

    /// <summary>The reference frame: advance each run time, evaluate its constant-speed point, set the position.</summary>
    private static void PlainFrame(CatmullRomCurve[] curves, float[] runTimes, float[] pathTimes, Transform[] transforms, float dt)
    {
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            float t = runTimes[i] += dt;
            transforms[i].Position = curve.GetPoint(curve.ConvertToConstantPathPerc(t / pathTimes[i]));
        }
    }

    /// <summary>Runs frame in three bursts, each followed by a pause in which the JIT can promote what ran.</summary>
    private static void WarmUp(Action frame)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            for (int f = 0; f < WarmUpFrames / 3; f++)
                frame();
            Thread.Sleep(250);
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
