using Pesk.Engine.Core;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

/// <summary>Numeric properties read in hot loops, where compiled code calls the getter through the FFI.</summary>
public sealed class NumericPropertyTests
{
    public sealed class Gauge : EngineObject
    {
        public int Calls;
        public Func<double>? FromScript;

        public int Int => 7;
        public float Float => 0.25f;
        public double Double => -1.5e300;
        public uint UInt => 4_000_000_000;
        public long Long => 1L << 40;
        public char Char => 'A';
        public Mode Mode => Mode.Ludicrous;
        public bool Flag => true;
        public int Counted => ++Calls;
        public int Broken => throw new InvalidOperationException("gauge broke");
        public double Scripted => FromScript?.Invoke() ?? -1;

        public void Kill() => MarkDestroyed();
    }

    private static LuaState Open()
    {
        var lua = new LuaState();
        lua.RegisterType<Gauge>("Gauge")
            .ReadOnly("Int", g => g.Int)
            .ReadOnly("Float", g => g.Float)
            .ReadOnly("Double", g => g.Double)
            .ReadOnly("UInt", g => g.UInt)
            .ReadOnly("Long", g => g.Long)
            .ReadOnly("Char", g => g.Char)
            .ReadOnly("Mode", g => g.Mode)
            .ReadOnly("Flag", g => g.Flag)
            .ReadOnly("Counted", g => g.Counted)
            .ReadOnly("Broken", g => g.Broken)
            .ReadOnly("Scripted", g => g.Scripted);
        // Enough iterations for the loop to be compiled; the first and the last read are returned.
        lua.Run("""
            function hot(o, k, n)
              local first, last
              for i = 1, n do
                local v = o[k]
                if i == 1 then first = v end
                last = v
              end
              return first, last
            end
            function hotsum(o, k, n) local s = 0 for i = 1, n do s = s + o[k] end return s end
            """);
        return lua;
    }

    [Theory]
    [InlineData("Int", "7")]
    [InlineData("Float", "0.25")]
    [InlineData("Double", "-1.5e+300")]
    [InlineData("UInt", "4000000000")]
    [InlineData("Long", "1099511627776")]
    [InlineData("Char", "65")]
    [InlineData("Mode", "10")]
    [InlineData("Flag", "true")]
    public void Hot_reads_give_what_a_single_read_gives(string property, string expected)
    {
        using var lua = Open();
        lua.SetGlobal("g", new Gauge());
        Assert.Equal(expected, lua.Eval<string>($"tostring(g.{property})"));
        Assert.Equal(expected + " " + expected, lua.Eval<string>($"(function() local a, b = hot(g, '{property}', 2000) return tostring(a) .. ' ' .. tostring(b) end)()"));
    }

    [Fact]
    public void A_hot_loop_calls_the_getter_once_a_read()
    {
        using var lua = Open();
        var gauge = new Gauge();
        lua.SetGlobal("g", gauge);
        Assert.Equal(5000.0 * 5001 / 2, lua.Eval<double>("hotsum(g, 'Counted', 5000)"));
        Assert.Equal(5000, gauge.Calls);
    }

    [Fact]
    public void Failures_in_a_hot_loop_are_script_errors_with_their_message()
    {
        using var lua = Open();
        var gauge = new Gauge();
        lua.SetGlobal("g", gauge);
        // Compile the loop on a working property first, then fail inside compiled code.
        Assert.Equal(7.0 * 2000, lua.Eval<double>("hotsum(g, 'Int', 2000)"));
        Assert.Contains("gauge broke", lua.ErrorOf("hotsum(g, 'Broken', 2000)"));
        gauge.Kill();
        Assert.Contains("'Gauge.Int' used on a destroyed object", lua.ErrorOf("hotsum(g, 'Int', 2000)"));
        Assert.Equal(3, lua.Eval<int>("1 + 2"));
    }

    [Fact]
    public void A_getter_that_calls_into_lua_is_read_through_the_stack()
    {
        using var lua = Open();
        lua.Run("depth = 0 function measure() depth = depth + 1 return 2.5 end");
        using var measure = lua.GetFunction("measure")!;
        var gauge = new Gauge { FromScript = () => measure.Invoke<double>() };
        lua.SetGlobal("g", gauge);
        Assert.Equal(2.5 * 3000, lua.Eval<double>("hotsum(g, 'Scripted', 3000)"));
        Assert.True(lua.Eval<int>("depth") >= 3000);
        Assert.Equal(3, lua.Eval<int>("1 + 2"));
    }
}
