using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

public sealed class ObjectHandleTests
{
    private static LuaState Open()
    {
        var lua = new LuaState();
        lua.RegisterType<Probe>("Probe")
            .Property("Value", p => p.Value, (p, v) => p.Value = v)
            .Method("Add", (Probe p, int n) => p.Add(n));
        lua.RegisterStaticType("Host")
            .Static("Get", (Probe? p) => p is null ? -1 : p.Value)
            .Static("Same", (object? a, object? b) => ReferenceEquals(a, b));
        return lua;
    }

    [Fact]
    public void The_same_object_gives_the_same_handle()
    {
        using var lua = Open();
        var probe = new Probe();
        var other = new Probe();
        lua.SetGlobal("a", probe);
        lua.SetGlobal("b", probe);
        lua.SetGlobal("c", other);
        Assert.True(lua.Eval<bool>("rawequal(a, b) and a == b and a ~= c"));
        Assert.True(lua.Eval<bool>("(function() local t = { [a] = 'x' } return t[b] == 'x' and t[c] == nil end)()"));
        Assert.True(lua.Eval<bool>("Host.Same(a, b) and not Host.Same(a, c)"));
        Assert.Same(probe, lua.GetGlobal<Probe>("b"));
        Assert.Same(probe, lua.GetGlobal<object>("a"));
    }

    [Fact]
    public void A_destroyed_engine_object_compares_equal_to_nil()
    {
        using var lua = Open();
        var probe = new Probe { Value = 3 };
        lua.SetGlobal("o", probe);
        Assert.True(lua.Eval<bool>("o ~= nil and not (o == nil)"));
        probe.Kill();
        Assert.True(lua.Eval<bool>("o == nil"));
        Assert.True(lua.Eval<bool>("nil == o"));
        Assert.False(lua.Eval<bool>("o ~= nil"));
        Assert.False(lua.Eval<bool>("not o"), "a handle stays a true value: scripts test it with == nil");
        Assert.Equal("null", lua.Eval<string>("tostring(o)"));
        Assert.Equal(-1, lua.Eval<int>("Host.Get(o)"));
        Assert.Equal("test:2: 'Probe.Value' used on a destroyed object", lua.ErrorOf("local x = o.Value"));
        Assert.Equal("test:2: 'Probe.Value' used on a destroyed object", lua.ErrorOf("o.Value = 1"));
        Assert.Equal("test:2: 'Probe.Add' used on a destroyed object", lua.ErrorOf("o:Add(1)"));
        // pushed again after its death it is nil
        lua.SetGlobal("again", probe);
        Assert.True(lua.Eval<bool>("rawequal(again, nil)"));
    }

    [Fact]
    public void Handles_of_other_objects_never_equal_nil()
    {
        using var lua = Open();
        var bag = new Bag();
        lua.SetGlobal("bag", bag);
        Assert.True(lua.Eval<bool>("bag ~= nil and not (nil == bag)"));
        Assert.Equal(bag.ToString(), lua.Eval<string>("tostring(bag)"));
        Assert.True(lua.Eval<bool>("type(bag) == 'cdata'"));
    }

    [Fact]
    public void An_object_pushed_again_after_lua_dropped_its_handle_gets_a_working_one()
    {
        using var lua = Open();
        var probe = new Probe { Value = 11 };
        lua.SetGlobal("o", probe);
        lua.Run("o = nil");
        lua.Collect();
        Assert.Equal(0, lua.HandleCount);
        lua.SetGlobal("o", probe);
        Assert.Equal(11, lua.Eval<int>("o.Value"));
        Assert.Equal(1, lua.HandleCount);
    }

    [Fact]
    public void A_million_host_objects_created_and_destroyed_leave_no_handles()
    {
        using var lua = Open();
        lua.Run("seen = 0 keep = {} function see(o) seen = seen + o.Value if #keep < 100 then keep[#keep + 1] = o end end");
        lua.Collect();
        var memory = lua.MemoryBytes;
        using var see = lua.GetFunction("see")!;
        var sample = new List<WeakReference>();
        for (var i = 0; i < 1_000_000; i++)
        {
            var probe = new Probe { Value = 1 };
            see.Call(probe);
            probe.Kill();
            if (i % 10_000 == 0)
                sample.Add(new WeakReference(probe));
        }
        Assert.Equal(1_000_000, lua.GetGlobal<int>("seen"));
        Assert.Equal(100, lua.Eval<int>("#keep"));
        Assert.True(lua.Eval<bool>("keep[1] == nil"), "first kept handle compares equal to nil");
        Assert.True(lua.Eval<bool>("keep[100] == nil"), "last kept handle compares equal to nil");

        lua.Run("keep = nil");
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, lua.HandleCount);
        Assert.All(sample, w => Assert.False(w.IsAlive));
        Assert.True(lua.MemoryBytes < memory + 1024 * 1024, $"Lua heap grew from {memory} to {lua.MemoryBytes}");
    }

    [Fact]
    public void Objects_lua_no_longer_holds_are_released_to_the_host()
    {
        using var lua = Open();
        lua.Run("held = {} function hold(o, keep) if keep then held[#held + 1] = o end end");
        using var hold = lua.GetFunction("hold")!;
        var dropped = new List<WeakReference>();
        var kept = new List<Probe>();
        for (var i = 0; i < 10_000; i++)
        {
            var probe = new Probe { Value = i };
            var keep = i % 100 == 0;
            hold.Call(probe, keep);
            if (keep)
                kept.Add(probe);
            else if (i % 97 == 0)
                dropped.Add(new WeakReference(probe));
        }
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(100, lua.HandleCount);
        Assert.All(dropped, w => Assert.False(w.IsAlive));
        Assert.Equal(kept.Sum(p => p.Value), lua.Eval<int>("(function() local s = 0 for _, o in ipairs(held) do s = s + o.Value end return s end)()"));
    }

    [Fact]
    public void An_object_keeping_its_own_slot_has_one_handle_per_state_and_is_released()
    {
        static LuaState OpenWithNotes()
        {
            var lua = Open();
            lua.RegisterType<Note>("Note").Property("Value", n => n.Value, (n, v) => n.Value = v);
            lua.Run("held = {} function hold(o, keep) if keep then held[#held + 1] = o end end function drop(o) end");
            return lua;
        }

        using var lua = OpenWithNotes();
        var note = new Note { Value = 5 };
        lua.SetGlobal("a", note);
        lua.SetGlobal("b", note);
        Assert.True(lua.Eval<bool>("rawequal(a, b) and Host.Same(a, b) and a.Value == 5"));
        Assert.True(lua.Eval<bool>("(function() local t = { [a] = 'x' } return t[b] == 'x' end)()"));
        Assert.Same(note, lua.GetGlobal<Note>("a"));

        // A second state finds the object through its own map and gives it its own handle.
        using (var other = OpenWithNotes())
        {
            other.SetGlobal("a", note);
            other.SetGlobal("b", note);
            Assert.True(other.Eval<bool>("rawequal(a, b) and a.Value == 5"));
            other.Run("a = nil b = nil");
            other.Collect();
            Assert.Equal(0, other.HandleCount);
        }
        lua.SetGlobal("c", note);
        Assert.True(lua.Eval<bool>("rawequal(a, c)"));

        // Its handle collected but not yet swept: pushed again, it gets one new handle, kept from then on.
        // (Handles made ahead keep the ones handed out until the next batch replaces them.)
        lua.Run("a = nil b = nil c = nil");
        using var drop = lua.GetFunction("drop")!;
        for (var i = 0; i < 600; i++)
            drop.Call(new Note());
        lua.Run("collectgarbage('collect') collectgarbage('collect')");
        lua.SetGlobal("d", note);
        lua.SetGlobal("e", note);
        Assert.True(lua.Eval<bool>("rawequal(d, e) and d.Value == 5"));
        lua.Collect();
        Assert.Equal(1, lua.HandleCount);
        lua.SetGlobal("f", note);
        Assert.True(lua.Eval<bool>("rawequal(d, f)"));

        // Dropped, swept, and its slot given to other objects: its stale field finds nothing of theirs.
        lua.Run("d = nil e = nil f = nil");
        lua.Collect();
        Assert.Equal(0, lua.HandleCount);
        var others = Enumerable.Range(0, 300).Select(i => new Note { Value = 100 + i }).ToList();
        using var hold = lua.GetFunction("hold")!;
        foreach (var o in others)
            hold.Call(o, true);
        lua.SetGlobal("g", note);
        Assert.Equal(5, lua.Eval<int>("g.Value"));
        Assert.True(lua.Eval<bool>("(function() for _, o in ipairs(held) do if rawequal(o, g) then return false end end return true end)()"));

        // Many made and dropped: all released to the host, the held ones still readable.
        var dropped = new List<WeakReference>();
        for (var i = 0; i < 10_000; i++)
        {
            var n = new Note { Value = i };
            hold.Call(n, i % 100 == 0);
            if (i % 100 != 0 && i % 97 == 1)
                dropped.Add(new WeakReference(n));
        }
        lua.Run("g = nil");
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(400, lua.HandleCount);
        Assert.All(dropped, w => Assert.False(w.IsAlive));
        Assert.Equal(others.Sum(o => o.Value) + Enumerable.Range(0, 100).Sum(k => k * 100),
            lua.Eval<int>("(function() local s = 0 for _, o in ipairs(held) do s = s + o.Value end return s end)()"));
    }

    [Fact]
    public void A_type_registered_after_its_objects_were_pushed_gives_new_objects_its_members()
    {
        using var lua = Open();
        lua.SetGlobal("early", new Note { Value = 1 });
        Assert.Contains("does not exist", lua.ErrorOf("local v = early.Value"));
        lua.RegisterType<Note>("Note").Property("Value", n => n.Value, (n, v) => n.Value = v);
        lua.SetGlobal("late", new Note { Value = 2 });
        Assert.Equal(2, lua.Eval<int>("late.Value"));
    }
}
