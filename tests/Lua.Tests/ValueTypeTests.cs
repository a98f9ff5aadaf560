using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

/// <summary>Value types: each read is a copy in an FFI struct, its fields read in Lua, its other members through the host.</summary>
public sealed class ValueTypeTests : IDisposable
{
    public readonly record struct Point(float X, float Y, float Z)
    {
        public float Sum => X + Y + Z;
    }

    /// <summary>Fields of several sizes with gaps between them.</summary>
    public struct Packet
    {
        public byte Flag;
        public double Weight;
        public short Count;
        public long Stamp;
    }

    /// <summary>A value without script fields: every member goes through the host.</summary>
    public readonly record struct Ticks(long Value)
    {
        public double Seconds => Value / 1e7;
    }

    public sealed class Holder : EngineObject
    {
        public Point Where { get; set; } = new(1, 2, 3);

        public Packet Packet;

        public object? Last;
    }

    private readonly LuaState _lua = new();

    public ValueTypeTests()
    {
        _lua.RegisterType<Point>("Point")
            .Constructor((float x, float y, float z) => new Point(x, y, z))
            .Constructor(() => default(Point))
            .Fields("x", "y", "z")
            .ReadOnly("Sum", p => p.Sum)
            .ReadOnly("Broken", float (p) => throw new InvalidOperationException("point broke"))
            .ReadOnly("Doubled", p => p with { X = p.X * 2, Y = p.Y * 2, Z = p.Z * 2 })
            .StaticReadOnly("zero", () => default(Point))
            .Method("Add", (Point a, Point b) => new Point(a.X + b.X, a.Y + b.Y, a.Z + b.Z))
            .Method("Equals", (Point a, Point b) => a == b);
        _lua.RegisterType<Packet>("Packet")
            .Fields("flag", "weight", "count", "stamp");
        _lua.RegisterType<Ticks>("Ticks")
            .Constructor((long v) => new Ticks(v))
            .ReadOnly("Seconds", t => t.Seconds);
        _lua.RegisterType<Holder>("Holder")
            .Constructor(() => new Holder())
            .Property("Where", h => h.Where, (h, v) => h.Where = v)
            .Property("Packet", h => h.Packet, (h, v) => h.Packet = v)
            .Method("Keep", (Holder h, object? o) => h.Last = o)
            .Method("Move", (Holder h, Point by) => h.Where = new Point(h.Where.X + by.X, h.Where.Y + by.Y, h.Where.Z + by.Z));
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_value_is_a_copy_read_through_its_fields_members_and_methods(bool jit)
    {
        if (!jit)
            _lua.Run("jit.off() jit.flush()");
        var holder = new Holder();
        _lua.SetGlobal("h", holder);
        // Enough rounds for the loop to be compiled when the JIT runs.
        _lua.Run("""
            local sum, total, doubled, first = 0, 0, 0, nil
            for i = 1, 300 do
              local p = h.Where
              first = first or p
              sum = sum + p.x + p.y + p.z
              total = total + p.Sum
              doubled = doubled + p.Doubled.z
            end
            sum_, total_, doubled_ = sum, total, doubled
            a = h.Where
            b = h.Where
            added = a:Add(Point.New(10, 20, 30))
            same = a:Equals(b)
            identical = a == b
            selfEqual = a == a
            isNil = a == nil
            text = tostring(Point.New(1, 2, 3))
            kind = type(a)
            """);
        Assert.Equal(300 * 6.0, _lua.GetGlobal<double>("sum_"));
        Assert.Equal(300 * 6.0, _lua.GetGlobal<double>("total_"));
        Assert.Equal(300 * 6.0, _lua.GetGlobal<double>("doubled_"));
        Assert.Equal(new Point(11, 22, 33), _lua.GetGlobal<Point>("added"));
        Assert.True(_lua.GetGlobal<bool>("same"));
        Assert.False(_lua.GetGlobal<bool>("identical"));
        Assert.True(_lua.GetGlobal<bool>("selfEqual"));
        Assert.False(_lua.GetGlobal<bool>("isNil"));
        Assert.Equal(new Point(1, 2, 3).ToString(), _lua.GetGlobal<string>("text"));
        Assert.Equal("cdata", _lua.GetGlobal<string>("kind"));

        // Copies: the value a script holds does not follow the host, nor the host the script's.
        holder.Where = new Point(7, 8, 9);
        Assert.Equal(1f, _lua.Eval<float>("a.x"));
        _lua.Run("h.Where = Point.New(4, 5, 6) h:Move(Point.New(1, 1, 1))");
        Assert.Equal(new Point(5, 6, 7), holder.Where);
        Assert.Equal(0f, _lua.Eval<float>("Point.zero.x + Point.New().y"));
    }

    [Fact]
    public void Fields_follow_the_managed_layout_with_gaps_and_wide_numbers()
    {
        var holder = new Holder { Packet = new Packet { Flag = 200, Weight = -2.5e100, Count = -7, Stamp = 1L << 50 } };
        _lua.SetGlobal("h", holder);
        _lua.Run("p = h.Packet flag, weight, count, stamp = p.flag, p.weight, p.count, tonumber(p.stamp)");
        Assert.Equal(200, _lua.GetGlobal<int>("flag"));
        Assert.Equal(-2.5e100, _lua.GetGlobal<double>("weight"));
        Assert.Equal(-7, _lua.GetGlobal<int>("count"));
        Assert.Equal((double)(1L << 50), _lua.GetGlobal<double>("stamp"));
        _lua.Run("h.Packet = p");
        Assert.Equal(1L << 50, holder.Packet.Stamp);

        // A value without fields keeps its bytes and reads its members through the host.
        Assert.Equal(1.5, _lua.Eval<double>("Ticks.New(15000000).Seconds"));
    }

    [Theory]
    [InlineData("local p = Point.New(1, 2, 3) p.x = 5", "'x' of 'Point' is read-only")]
    [InlineData("local p = Point.New(1, 2, 3) p.Sum = 5", "'Sum' of 'Point' is read-only")]
    [InlineData("local p = Point.New(1, 2, 3) p.Add = 5", "'Add' of 'Point' is read-only")]
    [InlineData("local p = Point.New(1, 2, 3) p.w = 5", "field or property 'w' does not exist in 'Point'")]
    [InlineData("local p = Point.New(1, 2, 3) return p.w", "field or property 'w' does not exist in 'Point'")]
    [InlineData("return Point.New(1, 2, 3).Broken", "Point.Broken: InvalidOperationException: point broke")]
    [InlineData("Holder.New():Move(5)", "bad argument #1 to 'Holder.Move' (Point expected, got number)")]
    [InlineData("Holder.New():Move(Ticks.New(1))", "bad argument #1 to 'Holder.Move' (Point expected, got Ticks)")]
    [InlineData("Holder.New().Where = Ticks.New(1)", "bad value for 'Holder.Where' (Point expected, got Ticks)")]
    public void A_value_refuses_writes_unknown_names_and_the_wrong_kind(string code, string error)
    {
        var message = _lua.ErrorOf(code);
        Assert.NotNull(message);
        Assert.StartsWith("test:2: " + error, message);
    }

    [Fact]
    public void Values_pass_as_objects_and_keep_their_kind()
    {
        var holder = new Holder();
        _lua.SetGlobal("h", holder);
        _lua.SetGlobal<object>("boxed", new Point(4, 5, 6));
        _lua.Run("h:Keep(Point.New(1, 2, 3)) copied = boxed.z");
        Assert.Equal(new Point(1, 2, 3), holder.Last);
        Assert.Equal(6f, _lua.GetGlobal<float>("copied"));
        using var make = _lua.GetFunction("Point.New")!;
        Assert.Equal([new Point(1, 2, 3)], make.CallAll(1, 2, 3));
    }

    [Fact]
    public void Reading_and_passing_values_in_a_loop_allocates_no_managed_memory()
    {
        var holder = new Holder();
        _lua.SetGlobal("h", holder);
        _lua.Run("""
            function churn(n)
              local s = 0
              for i = 1, n do
                local p = h.Where
                s = s + p.x + p.Sum + p.Doubled.y
                h.Where = p:Add(Point.zero)
              end
              return s
            end
            """);
        using var churn = _lua.GetFunction("churn")!;
        churn.Invoke<int, double>(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var s = churn.Invoke<int, double>(20_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20_000 * (1 + 6 + 4.0), s);
        _lua.Collect();
        Assert.Equal(new Point(1, 2, 3), holder.Where);
    }

    [Fact]
    public void Fields_are_checked_against_the_type_when_registered()
    {
        using var lua = new LuaState();
        var tooFew = Assert.Throws<ArgumentException>(() => lua.RegisterType<Point>("P1").Fields("x", "y"));
        Assert.Contains("has 3 fields, not 2", tooFew.Message);
        Assert.Throws<InvalidOperationException>(() => lua.RegisterType<Holder>("H1").Fields("x"));
        var twice = lua.RegisterType<Vector2>("V2").Fields("x", "y");
        Assert.Throws<InvalidOperationException>(() => twice.Fields("x", "y"));
        var notNumbers = Assert.Throws<ArgumentException>(() => lua.RegisterType<KeyValuePair<int, bool>>("KV").Fields("key", "value"));
        Assert.Contains("Boolean field cannot be read by scripts", notNumbers.Message);
    }
}
