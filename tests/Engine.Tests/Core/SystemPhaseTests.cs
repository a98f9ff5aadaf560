using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;

namespace Pesk.Engine.Tests.Core;

public sealed class SystemPhaseTests
{
    private sealed class AddsASystemOnTrigger : Behaviour
    {
        public int Added;
        public int Runs;

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Added++;
            Runtime.AddSystem(FramePhase.Physics, () => Runs++);
        }
    }

    [Fact]
    public void A_system_added_while_its_phase_runs_joins_that_phase()
    {
        // A trigger callback runs inside the physics phase and makes a facility there on first use.
        var rt = new Runtime();
        var a = rt.CreateObject("a");
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        var probe = a.AddComponent<AddsASystemOnTrigger>();
        var b = rt.CreateObject("b");
        b.Transform.Position = new Vector3(0.2f, 0, 0);
        b.AddComponent<CircleCollider2D>();

        rt.Tick(0.016);
        Assert.Equal(1, probe.Added);
        Assert.Equal(1, probe.Runs);
        rt.Tick(0.016);
        Assert.Equal(2, probe.Runs);
    }
}
