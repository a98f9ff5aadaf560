using Pesk.Engine.Core;

namespace Pesk.Engine.Tests.Core;

public sealed class RuntimeSlotTests
{
    private sealed class Counter(Runtime owner)
    {
        public Runtime Owner { get; } = owner;
    }

    private sealed class Other;

    private sealed class Outer(Other inner)
    {
        public Other Inner { get; } = inner;
    }

    [Fact]
    public void Each_runtime_makes_its_own_state_once_and_kinds_do_not_mix()
    {
        var a = new Runtime();
        var b = new Runtime();
        Assert.Null(a.GetIfPresent<Counter>());
        var made = 0;
        var first = a.GetOrAdd(r => { made++; return new Counter(r); });
        Assert.Same(first, a.GetOrAdd(r => { made++; return new Counter(r); }));
        Assert.Same(first, a.GetIfPresent<Counter>());
        Assert.Same(a, first.Owner);
        Assert.Equal(1, made);

        Assert.Null(b.GetIfPresent<Counter>());
        Assert.Same(b, b.GetOrAdd(static r => new Counter(r)).Owner);
        Assert.Null(a.GetIfPresent<Other>());
        Assert.NotNull(a.GetOrAdd(static _ => new Other()));
        Assert.Same(first, a.GetIfPresent<Counter>());
    }

    [Fact]
    public void State_made_while_making_other_state_is_kept()
    {
        var rt = new Runtime();
        // The outer factory asks for another kind first, which grows the slots under it.
        var outer = rt.GetOrAdd(static r => new Outer(r.GetOrAdd(static _ => new Other())));
        Assert.Same(outer, rt.GetIfPresent<Outer>());
        Assert.Same(outer.Inner, rt.GetIfPresent<Other>());
    }
}
