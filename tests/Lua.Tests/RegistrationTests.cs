using Pesk.Lua.Native;
using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

public sealed class RegistrationTests
{
    private static (LuaState Lua, Surface Surface) Open()
    {
        var lua = new LuaState();
        return (lua, new Surface(lua));
    }

    [Fact]
    public void Types_sit_under_their_module_or_at_the_root()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        lua.RegisterType<Bag>("Version.CheckGameVersion").Constructor(() => new Bag());
        Assert.True(lua.Eval<bool>("type(Pesk) == 'table' and Pesk.Util ~= nil and Probe ~= nil and Probe.Mode ~= nil"));
        Assert.True(lua.Eval<bool>("Util == nil and CheckGameVersion == nil"));
        Assert.Equal("Bag", lua.Eval<string>("Pesk.Util.TypeOf(Version.CheckGameVersion.New())"));
        Assert.Equal("Pesk.Util", lua.Eval<string>("tostring(Pesk.Util)"));
    }

    [Fact]
    public void Static_and_instance_members_constructors_and_properties_work()
    {
        var (lua, surface) = Open();
        using var _lua = lua;
        Assert.Equal(5.5, lua.Eval<double>("Pesk.Util.Add(2, 3.5)"));
        Assert.Equal(3, lua.Eval<int>("Probe.Count()"));
        lua.Run("p = Probe.New(7) p.Label = 'seven' p:Add(3)");
        var p = lua.GetGlobal<Probe>("p")!;
        Assert.Equal(10, p.Value);
        Assert.Equal("seven", p.Label);
        Assert.Equal(7, lua.Eval<int>("p.Version"));
        Assert.Equal(0, lua.Eval<int>("Probe.New().Value"));
        p.Value = 40;
        Assert.Equal(40, lua.Eval<int>("p.Value"));

        Assert.Equal("/data", lua.Eval<string>("Pesk.Util.DataPath"));
        lua.Run("Pesk.Util.Level = 4");
        Assert.Equal(4, surface.Level);
        surface.Level = 6;
        Assert.Equal(6, lua.Eval<int>("Pesk.Util.Level"));
    }

    [Theory]
    [InlineData("Pesk.Util.Pick()", "none")]
    [InlineData("Pesk.Util.Pick(1)", "number")]
    [InlineData("Pesk.Util.Pick('1')", "string")]
    [InlineData("Pesk.Util.Pick('a', 2)", "string,int")]
    [InlineData("Pesk.Util.Pick('a', '2')", "string,int")]
    [InlineData("Pesk.Util.Pick(Probe.New())", "probe")]
    [InlineData("Pesk.Util.Pick(Pesk.Util.Made())", "probe")]
    [InlineData("Pesk.Util.Pick(true)", "bool")]
    [InlineData("Pesk.Util.Pick(function() end)", "function")]
    [InlineData("Pesk.Util.Fill('x')", "one")]
    [InlineData("Pesk.Util.Fill('x', 2)", "three 2 False")]
    [InlineData("Pesk.Util.Fill('x', 2, true)", "three 2 True")]
    public void Overloads_are_chosen_by_count_and_types(string call, string expected)
    {
        var (lua, _) = Open();
        using var _lua = lua;
        Assert.Equal(expected, lua.Eval<string>(call));
    }

    [Fact]
    public void Instance_overloads_take_an_optional_trailing_argument()
    {
        var (lua, surface) = Open();
        using var _lua = lua;
        lua.SetGlobal("bag", new Bag());
        lua.Run("local p = Probe.New() p:AddDrag(bag, function() end) p:AddDrag(bag, function() end, Probe.New())");
        Assert.Equal(["AddDrag(obj, fn)", "AddDrag(obj, fn, panel)"], surface.Calls);
        Assert.Equal("test:2: no overload of 'Probe.AddDrag' takes (number)", lua.ErrorOf("Probe.New():AddDrag(1)"));
    }

    [Theory]
    [InlineData("Probe.New().Version = 3", "'Version' of 'Probe' is read-only")]
    [InlineData("Pesk.Util.DataPath = 'x'", "'DataPath' of 'Pesk.Util' is read-only")]
    [InlineData("Probe.New().Add = 1", "'Add' of 'Probe' is read-only")]
    [InlineData("Pesk.Util.Add = nil", "'Add' of 'Pesk.Util' is read-only")]
    [InlineData("Probe.Mode.Fast = 3", "'Fast' of 'Probe.Mode' is read-only")]
    [InlineData("Pesk.Util.Add(1)", "bad argument #2 to 'Pesk.Util.Add' (number expected, got nil)")]
    [InlineData("Pesk.Util.Generic(1)", "field or property 'Generic' does not exist in 'Pesk.Util'")]
    [InlineData("local x = Probe.New().Nope", "field or property 'Nope' does not exist in 'Probe'")]
    [InlineData("Probe.New().Nope = 1", "field or property 'Nope' does not exist in 'Probe'")]
    [InlineData("Pesk.Util.Nope = 1", "field or property 'Nope' does not exist in 'Pesk.Util'")]
    [InlineData("local x = Probe.Mode.Slowest", "field or property 'Slowest' does not exist in 'Probe.Mode'")]
    [InlineData("local x = Pesk.Util.Made().Extra", "field or property 'Extra' does not exist in 'TinyProbe'")]
    [InlineData("Pesk.Util.Add('x', 1)", "bad argument #1 to 'Pesk.Util.Add' (number expected, got string)")]
    [InlineData("Probe.New():Add({})", "bad argument #1 to 'Probe.Add' (number expected, got table)")]
    [InlineData("Probe.New().Add(5)", "bad self to 'Probe.Add' (Probe expected, got number; call it with ':')")]
    [InlineData("Pesk.Util.TakeProbe({})", "bad argument #1 to 'Pesk.Util.TakeProbe' (Probe expected, got table)")]
    [InlineData("Pesk.Util.TakeProbe(Pesk.Util.Echo)", "bad argument #1 to 'Pesk.Util.TakeProbe' (Probe expected, got function)")]
    [InlineData("Probe.New().Value = 'x'", "bad value for 'Probe.Value' (number expected, got string)")]
    [InlineData("Pesk.Util.Pick('a', 'b')", "no overload of 'Pesk.Util.Pick' takes (string, string)")]
    [InlineData("Pesk.Util.Join({ 'a', {} })", "bad argument #1 to 'Pesk.Util.Join' (table expected, got table)")]
    [InlineData("Pesk.Util.Throw()", "Pesk.Util.Throw: InvalidOperationException: nope")]
    [InlineData("Probe.Mode.Push(3)", "bad argument #1 to 'Probe.Mode.Push' (Probe.Mode value expected, got 3)")]
    public void Bad_uses_raise_a_lua_error_at_the_callers_line(string statement, string message)
    {
        var (lua, _) = Open();
        using var _lua = lua;
        Assert.Equal("test:2: " + message, lua.ErrorOf(statement));
    }

    [Fact]
    public void A_bag_of_an_unregistered_type_is_described_by_its_type_name()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        lua.SetGlobal("bag", new Bag());
        Assert.Equal("test:2: bad argument #1 to 'Pesk.Util.TakeProbe' (Probe expected, got Bag)", lua.ErrorOf("Pesk.Util.TakeProbe(bag)"));
        Assert.Equal("test:2: field or property 'Items' does not exist in 'Bag'", lua.ErrorOf("local x = bag.Items"));
    }

    [Fact]
    public void A_hundred_thousand_failing_host_calls_leave_the_state_healthy()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        var top = LuaApi.lua_gettop(lua.Handle);
        lua.Collect();
        var memory = lua.MemoryBytes;
        lua.Run("""
            failures = 0
            local add, throw, p = Pesk.Util.Add, Pesk.Util.Throw, Probe.New()
            for i = 1, 100000 do
              if not pcall(add, "x", i) then failures = failures + 1 end
              if not pcall(p.Add, i) then failures = failures + 1 end
            end
            for i = 1, 2000 do
              if not pcall(throw) then failures = failures + 1 end
            end
            """);
        Assert.Equal(202_000, lua.GetGlobal<int>("failures"));
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        lua.Collect();
        Assert.True(lua.MemoryBytes < memory + 256 * 1024, $"Lua heap grew from {memory} to {lua.MemoryBytes}");
        Assert.Equal(3.0, lua.Eval<double>("Pesk.Util.Add(1, 2)"));
        Assert.Equal(5, lua.Eval<int>("Probe.New(5).Value"));
    }

    [Fact]
    public void Subclasses_see_the_members_of_their_registered_base()
    {
        using var lua = new LuaState();
        // derived registered before its base: linked once the base comes
        lua.RegisterType<SpecialProbe>("SpecialProbe").ReadOnly("Extra", p => p.Extra);
        lua.SetGlobal("special", new SpecialProbe { Value = 4 });
        lua.SetGlobal("tiny", new TinyProbe { Value = 5 });
        Assert.Equal("test:2: field or property 'Value' does not exist in 'SpecialProbe'", lua.ErrorOf("local x = special.Value"));
        lua.RegisterType<Probe>("Probe").Property("Value", p => p.Value, (p, v) => p.Value = v).Static("Count", () => 2);
        Assert.Equal(4, lua.Eval<int>("special.Value"));
        Assert.Equal("extra", lua.Eval<string>("special.Extra"));
        Assert.Equal(5, lua.Eval<int>("tiny.Value"));
        Assert.Equal(2, lua.Eval<int>("SpecialProbe.Count()"));
        lua.Run("tiny.Value = 8");
        Assert.Equal(8, lua.GetGlobal<Probe>("tiny")!.Value);
    }

    [Fact]
    public void Enums_are_tables_with_push_checktype_and_inttoenum()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        Assert.Equal(2, lua.Eval<int>("Probe.Mode.Fast"));
        Assert.Equal(10, lua.Eval<int>("Probe.Mode.Push('Ludicrous')"));
        Assert.Equal(1, lua.Eval<int>("Probe.Mode.Push(1)"));
        Assert.True(lua.Eval<bool>("Probe.Mode.CheckType(Probe.Mode.Slow)"));
        Assert.False(lua.Eval<bool>("Probe.Mode.CheckType(3)"));
        Assert.False(lua.Eval<bool>("Probe.Mode.CheckType('Fast')"));
        Assert.Equal(10, lua.Eval<int>("Probe.Mode.IntToEnum(10)"));
        Assert.Equal("Ludicrous", lua.Eval<string>("Pesk.Util.ModeName(Probe.Mode.Ludicrous)"));
        Assert.True(lua.Eval<bool>("Pesk.Util.Fastest() == Probe.Mode.Ludicrous"));
        Assert.Equal(Mode.Fast, lua.GetGlobal<Mode>("Probe.Mode.Fast"));
    }

    [Fact]
    public void A_lua_string_passes_where_a_byte_array_is_taken()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        Assert.Equal(4, lua.Eval<int>("Pesk.Util.Len('a\\0b\\255')"));
        Assert.Equal(97 + 0 + 98 + 255, lua.Eval<int>("Pesk.Util.Sum('a\\0b\\255')"));
        Assert.Equal(0, lua.Eval<int>("Pesk.Util.Len('')"));
        Assert.Equal("3:3", lua.Eval<string>("#Pesk.Util.Bytes(3) .. ':' .. Pesk.Util.Bytes(3):byte(3)"));
    }

    [Fact]
    public void Lua_functions_become_the_delegates_members_take()
    {
        var (lua, surface) = Open();
        using var _lua = lua;
        lua.Run("Pesk.Util.Later(function() fired = (fired or 0) + 1 end)");
        surface.Later!();
        surface.Later!();
        Assert.Equal(2, lua.GetGlobal<int>("fired"));

        Assert.Equal(6, lua.Eval<int>("(function() local sum = 0 Pesk.Util.Each(3, function(i) sum = sum + i end) return sum end)()"));
        Assert.Equal(25, lua.Eval<int>("Pesk.Util.Map(5, function(x) return x * x end)"));
        Assert.Equal(7, lua.Eval<int>("Pesk.Util.Combine(function(a, b) return a - b end, 10, 3)"));
        Assert.True(lua.Eval<bool>("Pesk.Util.Test(function(s) return s == 'yes' end, 'yes')"));
        Assert.Equal(15, lua.Eval<int>("Pesk.Util.Five(function(a, b, c, d, e) return a + b + c + d + e end)"));
        Assert.True(lua.Eval<bool>("Pesk.Util.IsNull(nil)"));

        lua.Run("p = Probe.New() p.OnDone = function() done = true end");
        lua.GetGlobal<Probe>("p")!.OnDone!();
        Assert.True(lua.GetGlobal<bool>("done"));
    }

    [Fact]
    public void A_failing_lua_delegate_logs_and_returns_the_default()
    {
        var (lua, surface) = Open();
        using var _lua = lua;
        lua.Run("Pesk.Util.Each(0, function(i) error('each failed ' .. i) end)");
        using var log = new LogCapture(quiet: true);
        surface.LastEach!(4);
        Assert.Contains("each failed 4", Assert.Single(log.Errors));
        Assert.Equal(0, lua.Eval<int>("Pesk.Util.Map(5, function(x) error('no') end)"));
    }

    [Fact]
    public void Arrays_cross_as_sequences_and_anything_passes_as_object()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        Assert.Equal("a,b,c", lua.Eval<string>("Pesk.Util.Join({ 'a', 'b', 'c' })"));
        Assert.Equal("1,2,3", lua.Eval<string>("table.concat(Pesk.Util.Range(3), ',')"));
        Assert.Equal("Double String Boolean LuaTable LuaFunction Probe null",
            lua.Eval<string>("table.concat({ Pesk.Util.TypeOf(1), Pesk.Util.TypeOf('s'), Pesk.Util.TypeOf(false), Pesk.Util.TypeOf({}), "
                + "Pesk.Util.TypeOf(print), Pesk.Util.TypeOf(Probe.New()), Pesk.Util.TypeOf(nil) }, ' ')"));
    }

    [Fact]
    public void A_method_group_with_one_overload_registers_as_it_is()
    {
        using var lua = new LuaState();
        lua.RegisterStaticType("M").Static("Sqrt", Math.Sqrt).Static("Upper", Upper);
        Assert.Equal(3.0, lua.Eval<double>("M.Sqrt(9)"));
        Assert.Equal("ABC", lua.Eval<string>("M.Upper('abc')"));
    }

    private static string Upper(string s) => s.ToUpperInvariant();

    [Fact]
    public void Registration_faults_are_exceptions_for_the_host()
    {
        using var lua = new LuaState();
        var probe = lua.RegisterType<Probe>("Probe").Property("Value", p => p.Value, (p, v) => p.Value = v);
        Assert.Throws<InvalidOperationException>(() => lua.RegisterType<Bag>("Probe"));
        Assert.Throws<InvalidOperationException>(() => lua.RegisterType<Probe>("Other"));
        Assert.Throws<ArgumentException>(() => lua.RegisterType<Bag>("9bad"));
        Assert.Throws<ArgumentException>(() => lua.RegisterType<Bag>("a..b"));
        Assert.Throws<ArgumentException>(() => probe.ReadOnly("pesk_slot", p => 1));
        Assert.Throws<ArgumentException>(() => probe.ReadOnly("has space", p => 1));
        Assert.Throws<InvalidOperationException>(() => probe.ReadOnly("Value", p => 1));
        Assert.Throws<InvalidOperationException>(() => probe.Static("Value", () => 1));
        Assert.Throws<ArgumentException>(() => probe.Method("Wrong", (Bag b) => 1));
        Assert.Throws<ArgumentException>(() => probe.Constructor(() => new Bag()));
        Assert.Throws<ArgumentException>(() => probe.Static("ByRef", new RefAction((ref int x) => x++)));
        // A setter on a value type would write to a copy of what the script holds.
        var point = lua.RegisterType<System.Numerics.Vector2>("Point");
        Assert.Throws<InvalidOperationException>(() => point.Property("X", v => v.X, (v, x) => v.X = x));
        Assert.Equal(1.0, lua.Eval<double>("1"));
    }

    private delegate void RefAction(ref int x);

    [Fact]
    public void A_registered_type_describes_its_own_surface()
    {
        var (lua, _) = Open();
        using var _lua = lua;
        var probe = lua.DescribeType("Probe")!;
        Assert.True(probe.HasConstructor);
        Assert.False(probe.IsStaticOnly);
        Assert.Null(probe.BaseName);
        var m = probe.Members.ToDictionary(x => x.Name);
        Assert.DoesNotContain("New", m.Keys);
        Assert.Equal(new LuaMemberSurface("Add", IsMethod: true, IsStatic: false, IsWritable: false), m["Add"]);
        Assert.Equal(new LuaMemberSurface("AddDrag", true, false, false), m["AddDrag"]);
        Assert.Equal(new LuaMemberSurface("Count", true, true, false), m["Count"]);
        Assert.Equal(new LuaMemberSurface("Value", false, false, true), m["Value"]);
        Assert.Equal(new LuaMemberSurface("Version", false, false, false), m["Version"]);

        var special = lua.DescribeType("SpecialProbe")!;
        Assert.Equal("Probe", special.BaseName);
        Assert.Equal(["Extra"], special.Members.Select(x => x.Name));

        var util = lua.DescribeType("Pesk.Util")!;
        Assert.True(util.IsStaticOnly);
        Assert.Contains(util.Members, x => x is { Name: "Level", IsStatic: true, IsWritable: true });
        Assert.Contains(util.Members, x => x is { Name: "DataPath", IsStatic: true, IsWritable: false });

        Assert.Null(lua.DescribeType("Probe.Mode"));
        Assert.Null(lua.DescribeType("Nothing"));
        Assert.Contains("Probe.Mode", lua.RegisteredPaths);
    }
}
