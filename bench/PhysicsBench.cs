using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;

namespace Pesk.Bench;

/// <summary>
/// The 2D trigger step with 200 moving fish boxes and 50 bullet triggers, against the naive
/// form of its first stage: every pair's bounds compared (no shapes, no events). Also the cost
/// of a bullet-sized ray cast and the bytes allocated by a steady frame.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int FishCount = 200;
    private const int BulletCount = 50;

    public string Name => "physics";

    private sealed class Hits : Behaviour
    {
        public int Count;

        protected override void OnTriggerEnter2D(Collider2D other) => Count++;

        protected override void OnTriggerExit2D(Collider2D other) => Count++;
    }

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var rt = new Runtime(new HeadlessBackend());
        var rng = new Random(3);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < FishCount; i++)
        {
            var fish = rt.CreateObject("fish" + i);
            var body = rt.CreateObject("body", fish.Transform);
            body.Tag = "Fish";
            var box = body.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.2f, 0.6f);
            colliders.Add(box);
        }
        for (var i = 0; i < BulletCount; i++)
        {
            var bullet = rt.CreateObject("bullet" + i);
            var c = bullet.AddComponent<CircleCollider2D>();
            c.Radius = 0.15f;
            c.IsTrigger = true;
            bullet.AddComponent<Hits>();
            colliders.Add(c);
        }
        var phase = 0f;
        void Move()
        {
            phase += 0.05f;
            for (var i = 0; i < colliders.Count; i++)
            {
                var t = colliders[i].Transform.Root;
                var x = (i * 7.3f + phase * (1 + i % 5)) % 20f - 10f;
                var y = MathF.Sin(i * 1.7f + phase) * 6f;
                t.LocalPosition = new Vector3(x, y, 0);
                t.LocalEulerAngles = new Vector3(0, 0, (i * 31 + phase * 20) % 360);
            }
        }
        for (var f = 0; f < 50; f++)
        {
            Move();
            Physics2D.SyncTriggers(rt);
        }

        // Both sides run on the same (last moved) positions, so moving costs neither.
        Move();
        const int frames = 200;
        var bounds = new Rect[colliders.Count];
        var pairs = 0;
        var times = Measure.BestNanosecondsInterleaved(
        [
            () =>
            {
                for (var f = 0; f < frames; f++)
                    Physics2D.SyncTriggers(rt);
            },
            () =>
            {
                for (var f = 0; f < frames; f++)
                {
                    for (var i = 0; i < colliders.Count; i++)
                        bounds[i] = colliders[i].Bounds;
                    for (var i = 0; i < bounds.Length; i++)
                    {
                        var a = bounds[i];
                        for (var j = i + 1; j < bounds.Length; j++)
                        {
                            var b = bounds[j];
                            if (a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax)
                                pairs++;
                        }
                    }
                }
            },
        ]);
        GC.KeepAlive(pairs);
        var stepNs = times[0] / frames;
        var naiveNs = times[1] / frames;

        const int casts = 1000;
        var castNs = Measure.BestNanoseconds(() =>
        {
            for (var k = 0; k < casts; k++)
                Physics2D.Raycast(rt, new Vector2(-10, (k % 12) - 6f), Vector2.UnitX, 20f);
        }) / casts;

        // Moving first, so pairs begin and end in the measured step.
        var allocated = Measure.AllocatedBytes(() =>
        {
            Move();
            Physics2D.SyncTriggers(rt);
        });

        report.Figure("trigger_step", stepNs / 1000, "us");
        report.Figure("naive_bounds_pass", naiveNs / 1000, "us");
        report.Figure("raycast", castNs / 1000, "us");
        report.Figure("allocated_per_step", allocated, "bytes");
        report.Ratio(naiveNs / stepNs, 1);
    }
}
