using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Bench;

/// <summary>
/// The 2D trigger step of a crowded tank: 2,800 fish boxes (triggers, on a layer that does not meet
/// itself) swimming through each other and 700 bullet circles (triggers) flying among them, moved
/// every frame. The reference is the plain trigger-only way on the same moving objects: each
/// frame it reads every shape from its transform, sorts fish and bullets by their left edges,
/// sweeps bullets against fish only, tests box against circle exactly, and compares the touching
/// pairs with last frame's to tell the bullets of their enters and exits. Only the steps are timed,
/// both on the same positions. Also the cost of a ray cast and the bytes a steady step allocates.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int FishCount = 2_800;
    private const int BulletCount = 700;
    private const int FishLayer = 9;
    private const int BulletLayer = 10;
    private const int Frames = 120;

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
        Physics2D.IgnoreLayerCollision(rt, FishLayer, FishLayer);
        Physics2D.IgnoreLayerCollision(rt, BulletLayer, BulletLayer);
        var fish = new BoxCollider2D[FishCount];
        var bullets = new CircleCollider2D[BulletCount];
        var hits = new Hits[BulletCount];
        var movers = new List<Transform>();
        for (var i = 0; i < FishCount; i++)
        {
            // A fish root moved by its path, its body (the trigger) below it, as in the tank.
            var root = rt.CreateObject("fish" + i);
            var body = rt.CreateObject("body", root.Transform);
            body.Tag = "Fish";
            body.Layer = FishLayer;
            var box = body.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.2f, 0.6f);
            box.IsTrigger = true;
            fish[i] = box;
            movers.Add(root.Transform);
        }
        for (var i = 0; i < BulletCount; i++)
        {
            var bullet = rt.CreateObject("bullet" + i);
            bullet.Layer = BulletLayer;
            var c = bullet.AddComponent<CircleCollider2D>();
            c.Radius = 0.15f;
            c.IsTrigger = true;
            hits[i] = bullet.AddComponent<Hits>();
            bullets[i] = c;
            movers.Add(bullet.Transform);
        }
        var phase = 0f;
        void Move()
        {
            phase += 0.05f;
            for (var i = 0; i < movers.Count; i++)
            {
                var t = movers[i];
                var x = (i * 7.3f + phase * (1 + i % 5)) % 40f - 20f;
                var y = MathF.Sin(i * 1.7f + phase) * 11f;
                t.LocalPosition = new Vector3(x, y, 0);
                t.LocalEulerAngles = new Vector3(0, 0, (i * 31 + phase * 20) % 360);
            }
        }

        var plain = new TriggerSweep(fish, bullets);
        // Steady state for both before anything is timed.
        Measure.WarmUp(() =>
        {
            Move();
            Physics2D.SyncTriggers(rt);
            plain.Step();
        });

        double ours = 0, reference = 0;
        var sw = new Stopwatch();
        for (var f = 0; f < Frames; f++)
        {
            Move();
            // Alternate which goes first, so that neither always finds the transforms in cache.
            for (var k = 0; k < 2; k++)
            {
                sw.Restart();
                if ((f + k) % 2 == 0)
                    Physics2D.SyncTriggers(rt);
                else
                    plain.Step();
                var t = sw.Elapsed.TotalNanoseconds;
                if ((f + k) % 2 == 0)
                    ours += t;
                else
                    reference += t;
            }
        }
        var oursNs = ours / Frames;
        var plainNs = reference / Frames;
        if (hits.Sum(h => h.Count) == 0 || plain.Events == 0)
            throw new InvalidOperationException("no bullet met a fish");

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

        report.Figure("fish", FishCount, "colliders");
        report.Figure("bullets", BulletCount, "colliders");
        report.Figure("touching_pairs", plain.Touching, "pairs");
        report.Figure("trigger_step", oursNs / 1000, "us");
        report.Figure("trigger_only_sweep", plainNs / 1000, "us");
        report.Figure("raycast", castNs / 1000, "us");
        report.Figure("allocated_per_step", allocated, "bytes");
        report.Ratio(plainNs / oursNs, 0.8);
    }

    /// <summary>Bullets against fish by a sort and sweep along x, exact box-against-circle tests, enters and exits by pair.</summary>
    private sealed class TriggerSweep(BoxCollider2D[] fish, CircleCollider2D[] bullets)
    {
        private struct Box
        {
            public float MinX, MaxX, MinY, MaxY;
            public Vector2 Center, U, V;
            public int Index;
        }

        private struct Circle
        {
            public float MinX, MaxX, MinY, MaxY;
            public Vector2 Center;
            public float Radius;
            public int Index;
        }

        private readonly Box[] _boxes = new Box[fish.Length];
        private readonly Circle[] _circles = new Circle[bullets.Length];
        private HashSet<long> _previous = [];
        private HashSet<long> _current = [];

        public int Events { get; private set; }

        public int Touching => _previous.Count;

        public void Step()
        {
            var widest = 0f;
            for (var i = 0; i < fish.Length; i++)
            {
                var m = fish[i].Transform.LocalToWorld;
                var size = fish[i].Size;
                var u = new Vector2(m.M11, m.M12) * (size.X * 0.5f);
                var v = new Vector2(m.M21, m.M22) * (size.Y * 0.5f);
                var c = new Vector2(m.M41, m.M42);
                var ex = MathF.Abs(u.X) + MathF.Abs(v.X);
                var ey = MathF.Abs(u.Y) + MathF.Abs(v.Y);
                _boxes[i] = new Box { MinX = c.X - ex, MaxX = c.X + ex, MinY = c.Y - ey, MaxY = c.Y + ey, Center = c, U = u, V = v, Index = i };
                widest = MathF.Max(widest, 2 * ex);
            }
            for (var i = 0; i < bullets.Length; i++)
            {
                var m = bullets[i].Transform.LocalToWorld;
                var r = bullets[i].Radius * MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
                var c = new Vector2(m.M41, m.M42);
                _circles[i] = new Circle { MinX = c.X - r, MaxX = c.X + r, MinY = c.Y - r, MaxY = c.Y + r, Center = c, Radius = r, Index = i };
            }
            Array.Sort(_boxes, static (a, b) => a.MinX.CompareTo(b.MinX));
            Array.Sort(_circles, static (a, b) => a.MinX.CompareTo(b.MinX));

            // Circles in order of their left edges: a box starting more than the widest box
            // before one circle's left edge ends before every later circle begins.
            var first = 0;
            for (var i = 0; i < _circles.Length; i++)
            {
                ref readonly var c = ref _circles[i];
                while (first < _boxes.Length && _boxes[first].MinX < c.MinX - widest)
                    first++;
                for (var j = first; j < _boxes.Length && _boxes[j].MinX <= c.MaxX; j++)
                {
                    ref readonly var b = ref _boxes[j];
                    if (b.MaxX < c.MinX || b.MinY > c.MaxY || c.MinY > b.MaxY || !Touches(b, c))
                        continue;
                    _current.Add(((long)c.Index << 32) | (uint)b.Index);
                }
            }
            foreach (var key in _current)
            {
                if (!_previous.Contains(key))
                    Events++;
            }
            foreach (var key in _previous)
            {
                if (!_current.Contains(key))
                    Events++;
            }
            (_previous, _current) = (_current, _previous);
            _current.Clear();
        }

        /// <summary>The circle's centre in box coordinates, clamped to the box, within the radius.</summary>
        private static bool Touches(in Box b, in Circle c)
        {
            var det = b.U.X * b.V.Y - b.U.Y * b.V.X;
            if (MathF.Abs(det) < 1e-12f)
                return false;
            var d = c.Center - b.Center;
            var lx = Math.Clamp((d.X * b.V.Y - d.Y * b.V.X) / det, -1f, 1f);
            var ly = Math.Clamp((b.U.X * d.Y - b.U.Y * d.X) / det, -1f, 1f);
            var nearest = b.Center + b.U * lx + b.V * ly;
            return Vector2.DistanceSquared(nearest, c.Center) <= c.Radius * c.Radius;
        }
    }
}
