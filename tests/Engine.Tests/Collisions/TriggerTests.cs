using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Collisions;

public sealed class TriggerTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = new();

        protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.Name);
        protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add("stay " + other.Name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.Name);

        public List<string> Take()
        {
            var l = Log;
            Log = new();
            return l;
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    private sealed class Stage
    {
        public readonly Runtime Runtime = new();
        public readonly Recorder A, B;
        public readonly BoxCollider2D TriggerA;
        public readonly CircleCollider2D CircleB;

        public Stage()
        {
            var a = Runtime.CreateObject("a");
            TriggerA = a.AddComponent<BoxCollider2D>();
            TriggerA.IsTrigger = true;
            TriggerA.Size = new Vector2(2, 2);
            A = a.AddComponent<Recorder>();
            var b = Runtime.CreateObject("b");
            b.Transform.Position = new Vector3(10, 0, 0);
            CircleB = b.AddComponent<CircleCollider2D>();
            B = b.AddComponent<Recorder>();
        }

        public SceneObject ObjB => B.SceneObject;

        public void Frame() => Runtime.Tick(1.0 / 60);
    }

    [Fact]
    public void Touching_objects_moved_by_their_transforms_get_enter_then_stay_then_exit()
    {
        var s = new Stage();
        s.Frame();
        Assert.Empty(s.A.Take());

        s.ObjB.Transform.Position = new Vector3(1.4f, 0, 0); // circle edge at 0.9, box edge at 1
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take());
        Assert.Equal(["enter a"], s.B.Take());

        s.Frame();
        Assert.Equal(["stay b"], s.A.Take());
        Assert.Equal(["stay a"], s.B.Take());

        s.ObjB.Transform.Position = new Vector3(1.6f, 0, 0);
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());
        Assert.Equal(["exit a"], s.B.Take());

        s.Frame();
        Assert.Empty(s.A.Take());
    }

    [Fact]
    public void A_collider_that_leaves_the_physics_ends_its_pairs_and_comes_back_with_an_enter()
    {
        var s = new Stage();
        s.ObjB.Transform.Position = Vector3.Zero;
        s.Frame();
        s.A.Take();
        s.B.Take();

        // Deactivated: the other side sees the exit, the inactive object hears nothing.
        s.ObjB.SetActive(false);
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());
        Assert.Empty(s.B.Take());
        s.ObjB.SetActive(true);
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take());
        Assert.Equal(["enter a"], s.B.Take());

        // Collider disabled: both objects are active, so both hear the exit.
        s.CircleB.Enabled = false;
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());
        Assert.Equal(["exit a"], s.B.Take());
        s.CircleB.Enabled = true;
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take());
        s.B.Take();

        // Destroyed: still touching in the frame of the call, gone by the next.
        s.ObjB.Destroy();
        s.Frame();
        Assert.Equal(["stay b"], s.A.Take());
        Assert.Equal(["stay a"], s.B.Take());
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());
        Assert.Empty(s.B.Take());
        s.Frame();
        Assert.Empty(s.A.Take());
    }

    [Fact]
    public void Only_pairs_with_a_trigger_on_different_objects_raise_events()
    {
        var s = new Stage();
        s.ObjB.Transform.Position = Vector3.Zero;
        s.TriggerA.IsTrigger = false;
        // A second trigger on b itself touches b's circle, but a pair on one object is not reported.
        var own = s.ObjB.AddComponent<BoxCollider2D>();
        own.IsTrigger = true;
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take()); // through b's trigger box
        Assert.Equal(["enter a"], s.B.Take());
        own.Enabled = false;
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());
        s.Frame();
        Assert.Empty(s.A.Take());
    }

    [Fact]
    public void Shapes_follow_rotation_and_the_scale_of_parents()
    {
        var s = new Stage();
        // A unit-half-size box turned 45 degrees reaches sqrt(2) along x; a point just beyond 1 on the
        // diagonal lies outside it although its bounds cover it.
        s.TriggerA.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        s.CircleB.Radius = 0.05f;
        s.ObjB.Transform.Position = new Vector3(1.3f, 0, 0);
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take());
        s.ObjB.Transform.Position = new Vector3(0.9f, 0.9f, 0);
        s.Frame();
        Assert.Equal(["exit b"], s.A.Take());

        // Scaling a's parent by 3 brings the (now unrotated) box edge to 3.
        var parent = s.Runtime.CreateObject("parent");
        s.TriggerA.Transform.SetParent(parent.Transform, false);
        s.TriggerA.Transform.LocalEulerAngles = Vector3.Zero;
        parent.Transform.LocalScale = new Vector3(3, 3, 1);
        s.ObjB.Transform.Position = new Vector3(2.9f, 0, 0);
        s.Frame();
        Assert.Equal(["enter b"], s.A.Take());
        Assert.Equal(new Rect(-3, -3, 6, 6), s.TriggerA.Bounds);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_hear()
    {
        var s = new Stage();
        s.A.SceneObject.AddComponent<Thrower>();
        var extra = s.A.SceneObject.AddComponent<Recorder>();
        s.ObjB.Transform.Position = Vector3.Zero;
        var log = new LogCapture();
        using (log)
            s.Frame();
        Assert.Equal(["enter b"], extra.Take());
        Assert.Equal(["enter a"], s.B.Take());
        Assert.Contains(log.Messages(LogType.Exception), m => m.Contains("boom"));
    }

    [Fact]
    public void Many_moving_colliders_report_exactly_the_touching_pairs()
    {
        // The sweep must find the same pairs as testing every pair.
        var rt = new Runtime();
        var rng = new Random(7);
        var all = new List<(Collider2D c, Recorder r)>();
        for (var i = 0; i < 120; i++)
        {
            var o = rt.CreateObject("o" + i);
            Collider2D c = i % 2 == 0 ? o.AddComponent<BoxCollider2D>() : o.AddComponent<CircleCollider2D>();
            c.IsTrigger = i % 3 == 0;
            all.Add((c, o.AddComponent<Recorder>()));
        }
        for (var frame = 0; frame < 5; frame++)
        {
            foreach (var (c, r) in all)
            {
                c.Transform.Position = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, 0);
                c.Transform.LocalEulerAngles = new Vector3(0, 0, rng.NextSingle() * 360);
                r.Take();
            }
            rt.Tick(1.0 / 60);
            foreach (var (c, r) in all)
            {
                var expected = all.Where(o => o.c != c && (o.c.IsTrigger || c.IsTrigger) && Touch(c, o.c)).Select(o => o.c.Name).Order();
                var got = r.Log.Where(l => !l.StartsWith("exit")).Select(l => l.Split(' ')[1]).Order();
                Assert.Equal(expected, got);
            }
        }

        static bool Touch(Collider2D a, Collider2D b) => a.ComputeShape().Overlaps(b.ComputeShape());
    }
}
