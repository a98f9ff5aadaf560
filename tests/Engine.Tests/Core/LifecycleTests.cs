using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string Id = "";

        protected internal override void Awake() => Log.Add(Id + ":Awake");
        protected internal override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected internal override void Start() => Log.Add(Id + ":Start");
        protected internal override void Update() => Log.Add(Id + ":Update");
        protected internal override void LateUpdate() => Log.Add(Id + ":LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Calls_arrive_in_lifecycle_order_and_destroy_is_deferred()
    {
        lock (Recorder.Log)
        {
            Recorder.Log.Clear();
            var rt = new Runtime();
            var obj = rt.CreateObject("a");
            var r = obj.AddComponent<Recorder>();
            r.Id = "r";
            Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log);
            Recorder.Log.Clear();
            rt.Tick(0.016);
            Assert.Equal(new[] { "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Log);
            Recorder.Log.Clear();
            obj.SetActive(false);
            rt.Tick(0.016);
            obj.SetActive(true);
            Assert.Equal(new[] { "r:OnDisable", "r:OnEnable" }, Recorder.Log);
            Recorder.Log.Clear();
            obj.Destroy();
            Assert.True(obj.IsAlive);
            rt.Tick(0.016);
            Assert.False(obj.IsAlive);
            Assert.False(r.IsAlive);
            Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Log);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Steps = new();

        public IEnumerator Body()
        {
            Steps.Add("start@" + Runtime.Time.FrameCount);
            yield return null;
            Steps.Add("next@" + Runtime.Time.FrameCount);
            yield return new WaitForSeconds(0.05f);
            Steps.Add("secs@" + Runtime.Time.FrameCount);
            yield return Inner();
            Steps.Add("after-inner@" + Runtime.Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner@" + Runtime.Time.FrameCount);
            yield return new WaitForEndOfFrame();
            Steps.Add("eof@" + Runtime.Time.FrameCount);
        }
    }

    [Fact]
    public void Routine_waits_resume_in_the_right_frames()
    {
        var rt = new Runtime();
        var w = rt.CreateObject("w").AddComponent<Waiter>();
        rt.Tick(0.02); // frame 1
        w.StartRoutine(w.Body());
        for (var i = 0; i < 6; i++)
            rt.Tick(0.02);
        Assert.Equal(new[] { "start@1", "next@2", "secs@5", "inner@5", "eof@5", "after-inner@5" }, w.Steps);
    }

    private sealed class Counter : Behaviour
    {
        public bool Throws;
        public int Updates, LateUpdates;

        protected internal override void Update()
        {
            Updates++;
            if (Throws)
                throw new InvalidOperationException("update " + Name);
        }

        protected internal override void LateUpdate()
        {
            LateUpdates++;
            if (Throws)
                throw new InvalidOperationException("late " + Name);
        }
    }

    [Fact]
    public void A_behaviour_that_throws_every_frame_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture(quiet: true);
        var rt = new Runtime();
        var counters = Enumerable.Range(0, 5).Select(i =>
        {
            var c = rt.CreateObject("counter" + i).AddComponent<Counter>();
            c.Throws = i is 0 or 2 or 4;
            return c;
        }).ToList();
        rt.Tick(0.02);
        rt.Tick(0.02);
        Assert.All(counters, c => Assert.Equal((2, 2), (c.Updates, c.LateUpdates)));
        // Other tests log from their own threads meanwhile: only this runtime's throws count.
        var errors = log.Errors.Where(e => e.Contains(" counter")).ToList();
        Assert.Equal(12, errors.Count);
        Assert.Contains(errors, e => e.Contains("update counter4"));
        Assert.Contains(errors, e => e.Contains("late counter0"));
    }
}
