using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Modules.Tests.Protobuf;

public sealed class PbTests : IDisposable
{
    private readonly LuaState _lua = ModuleState.Open();

    public PbTests()
    {
        _lua.SetGlobal("DESC", File.ReadAllBytes(ReferenceTools.DescriptorSet));
        _lua.Run(PbTestScript.Helpers);
        _lua.Run("assert(pb.load(DESC))");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Require_finds_pb_and_the_state_logs_only_protobuf_c_as_missing()
    {
        using var log = new LogCapture();
        using var lua = ModuleState.Open();
        Assert.True(lua.Eval<bool>("require('pb') == package.loaded.pb and type(require('pb').encode) == 'function'"));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("not opened"));
        Assert.Single(log.Infos, i => i.Contains("luaopen_protobuf_c"));
    }

    [Theory]
    [InlineData("int64_as_number", "9007199254740992", "7")]
    [InlineData("int64_as_string", "#9007199254740993", "7")]
    [InlineData("int64_as_hexstring", "#0x20000000000001", "7")]
    public void Int64_values_come_back_in_the_form_the_option_asks_for(string option, string big, string small)
    {
        _lua.Run($"pb.option('{option}') T = pb.decode('test.All', pb.encode('test.All', {{ i64 = '#9007199254740993', u32 = 7 }}))");
        Assert.Equal(big, _lua.Eval<string>("type(T.i64) == 'number' and string.format('%.0f', T.i64) or T.i64"));
        Assert.Equal(small, _lua.Eval<string>("tostring(T.u32)"));
        // negative values beyond 32 bits keep their sign in every string form
        _lua.Run("N = pb.decode('test.All', pb.encode('test.All', { sf64 = -5000000000 })).sf64");
        Assert.Equal(option switch { "int64_as_string" => "#-5000000000", "int64_as_hexstring" => "#-0x12A05F200", _ => "-5000000000" },
            _lua.Eval<string>("type(N) == 'number' and string.format('%d', N) or N"));
    }

    [Fact]
    public void Enums_decode_as_names_or_as_numbers()
    {
        _lua.Run("W = pb.encode('test.All', { color = 'DARK', colors = { 2, 'GREEN', 7 } })");
        Assert.Equal("DARK,BLUE,GREEN,7", _lua.Eval<string>("(function(t) return t.color .. ',' .. table.concat(t.colors, ',') end)(pb.decode('test.All', W))"));
        _lua.Run("pb.option('enum_as_value')");
        Assert.Equal("-1,2,1,7", _lua.Eval<string>("(function(t) return t.color .. ',' .. table.concat(t.colors, ',') end)(pb.decode('test.All', W))"));
    }

    [Fact]
    public void Default_values_follow_the_options()
    {
        // auto: proto3 tables show their defaults, proto2 tables do not
        Assert.True(_lua.Eval<bool>("(function(t) return t.i32 == 0 and t.str == '' and t.b == false and t.color == 'RED' and t.maybe == nil and t.name == nil and t.inner == nil and t.packed == nil end)(pb.decode('test.All', ''))"));
        Assert.True(_lua.Eval<bool>("next(pb.decode('two.Old', '')) == nil"));
        _lua.Run("pb.option('use_default_values')");
        Assert.True(_lua.Eval<bool>("(function(t) return t.a == 7 and t.kind == 'B' and t.raw == 'a\\1b' and t.ratio == 0.5 and t.name == '' and t.big == 0 and t.g == nil end)(pb.decode('two.Old', ''))"));
        _lua.Run("pb.option('no_default_values')");
        Assert.True(_lua.Eval<bool>("next(pb.decode('test.All', '')) == nil"));
        _lua.Run("pb.option('decode_default_array')");
        Assert.True(_lua.Eval<bool>("(function(t) return #t.packed == 0 and next(t.counts) == nil and t.i32 == nil end)(pb.decode('test.All', ''))"));
        _lua.Run("pb.option('no_decode_default_array') pb.option('use_default_metatable')");
        Assert.True(_lua.Eval<bool>("(function(t) return t.a == 7 and rawget(t, 'a') == nil and getmetatable(t).__index == pb.defaults('two.Old') end)(pb.decode('two.Old', ''))"));
    }

    [Fact]
    public void Encode_default_values_writes_proto3_zeros()
    {
        Assert.Equal("", _lua.Eval<string>("pb.encode('test.All', { i32 = 0 })"));
        _lua.Run("pb.option('encode_default_values')");
        Assert.Equal("\u0018\0", _lua.Eval<string>("pb.encode('test.All', { i32 = 0 })"));
    }

    [Fact]
    public void Decoding_reads_packed_and_unpacked_runs_and_skips_unknown_fields()
    {
        // field 18 (packed in the schema) sent unpacked, field 19 (unpacked) sent packed, then unknown fields 99 and 100
        _lua.Run("""T = pb.decode('test.All', "\144\1\1\144\1\2\154\1\2\3\4\152\6\5\162\6\2hi")""");
        Assert.Equal("1,2|3,4", _lua.Eval<string>("table.concat(T.packed, ',') .. '|' .. table.concat(T.unpacked, ',')"));
        // a message field seen twice merges, a repeated field appends
        _lua.Run("""T = pb.decode('test.All', "\138\1\2\8\1\138\1\3\18\1x")""");
        Assert.Equal("1x", _lua.Eval<string>("T.inner.a .. T.inner.s"));
    }

    [Fact]
    public void Decode_fills_a_given_table_and_keeps_what_it_does_not_receive()
    {
        Assert.Equal("5 kept", _lua.Eval<string>("(function(t) local r = pb.decode('test.All', pb.encode('test.All', { i32 = 5 }), t) return r.i32 .. ' ' .. r.extra end)({ extra = 'kept', str = 'old' })"));
        Assert.Equal("old", _lua.Eval<string>("pb.decode('test.All', '', { str = 'old' }).str"));
    }

    [Fact]
    public void Type_and_field_introspection_describes_the_loaded_schema()
    {
        Assert.Equal(".test.All All message", _lua.Eval<string>("table.concat({ pb.type('test.All') }, ' ')"));
        Assert.Equal(".test.Color Color enum", _lua.Eval<string>("table.concat({ pb.type('.test.Color') }, ' ')"));
        Assert.True(_lua.Eval<bool>("pb.type('test.Nope') == nil"));
        Assert.True(_lua.Eval<bool>("(function() local seen = {} for name, base, kind in pb.types() do seen[name] = kind end return seen['.test.All'] == 'message' and seen['.test.All.CountsEntry'] == 'map' and seen['.two.Old.Kind'] == 'enum' end)()"));
        Assert.Equal("name 24 string nil optional choice 0", _lua.Eval<string>("join(pb.field('test.All', 'name'))"));
        Assert.Equal("inner 17 .test.Inner nil optional", _lua.Eval<string>("join(pb.field('test.All', 17))"));
        Assert.Equal("maybe 27 int32 nil optional _maybe 1", _lua.Eval<string>("join(pb.field('test.All', 'maybe'))"));
        Assert.Equal("packed repeated 7", _lua.Eval<string>("select(5, pb.field('test.All', 'packed')) .. ' ' .. select(5, pb.field('test.All', 'unpacked')) .. ' ' .. select(4, pb.field('two.Old', 'a'))"));
        Assert.Equal("a:1 name:2 nums:3 packed:4 raw:5 kind:6 g:7 ratio:9 big:10",
            _lua.Eval<string>("(function() local t = {} for name, number in pb.fields('two.Old') do t[#t + 1] = name .. ':' .. number end return table.concat(t, ' ') end)()"));
        Assert.Equal("2 BLUE nil", _lua.Eval<string>("pb.enum('test.Color', 'BLUE') .. ' ' .. pb.enum('test.Color', 2) .. ' ' .. tostring(pb.enum('test.Color', 'PINK'))"));
        Assert.True(_lua.Eval<bool>("(function(d) return d.a == 7 and d.kind == 'B' and d.nums == nil and d == pb.defaults('two.Old') end)(pb.defaults('two.Old'))"));
    }

    [Fact]
    public void Clear_forgets_one_type_or_all_and_load_brings_them_back()
    {
        _lua.Run("pb.clear('test.Inner')");
        Assert.Contains("unknown type 'test.Inner'", _lua.ErrorOf("pb.encode('test.Inner', {})"));
        Assert.Contains("type '.test.Inner' of field 'inner' of '.test.All' is not loaded", _lua.ErrorOf("pb.encode('test.All', { inner = {} })"));
        _lua.Run("pb.clear()");
        Assert.True(_lua.Eval<bool>("pb.type('test.All') == nil"));
        _lua.Run("assert(pb.load(DESC))");
        Assert.Equal("8A01020801", _lua.Eval<string>("hex(pb.encode('test.All', { inner = { a = 1 } }))"));
    }

    [Fact]
    public void Loadfile_reads_a_descriptor_set_from_a_file()
    {
        using var lua = ModuleState.Open();
        lua.SetGlobal("PATH", ReferenceTools.DescriptorSet);
        Assert.Equal(new FileInfo(ReferenceTools.DescriptorSet).Length, (long)lua.Eval<double>("select(2, require('pb').loadfile(PATH))"));
        Assert.Contains("pb.loadfile: cannot open /nonexistent/x.pb", lua.ErrorOf("require('pb').loadfile('/nonexistent/x.pb')"));
    }

    [Theory]
    [InlineData("i32", "'12'", "12")]
    [InlineData("i32", "3.7", "3")]
    [InlineData("i32", "-3.7", "-3")]
    [InlineData("i32", "'#0x10'", "16")]
    [InlineData("s32", "'-5'", "-5")]
    [InlineData("u32", "4294967295", "4294967295")]
    [InlineData("sf32", "-2", "-2")]
    [InlineData("f", "'0.5'", "0.5")]
    [InlineData("d", "'1e3'", "1000")]
    [InlineData("i32", "0/0", "0")]
    public void Scalars_take_numbers_numeric_strings_and_fractions(string field, string value, string decoded)
    {
        Assert.Equal(decoded, _lua.Eval<string>($"string.format('%.14g', pb.decode('test.All', pb.encode('test.All', {{ {field} = {value} }})).{field})"));
        // a string reads as the number it spells, to the byte
        if (value.StartsWith('\'') && !value.Contains('#'))
            Assert.True(_lua.Eval<bool>($"pb.encode('test.All', {{ {field} = {value} }}) == pb.encode('test.All', {{ {field} = tonumber({value}) }})"));
    }

    // statements, the text the error must hold
    public static TheoryData<string, string> BadInput => new()
    {
        { """pb.decode('test.All', "\24\128")""", "pb.decode: While parsing a protocol message, the input ended unexpectedly" },
        { """pb.decode('test.All', "\24\255\255\255\255\255\255\255\255\255\255\1")""", "pb.decode: " },
        { """pb.decode('test.All', "\114\5ab")""", "pb.decode: While parsing a protocol message, the input ended unexpectedly" },
        { """pb.decode('test.All', "\138\1\5\8")""", "pb.decode: " },
        { """pb.decode('test.All', "\8\1")""", "pb.decode: type mismatch for field 'd' of '.test.All': wire type 0, double takes 1" },
        { """pb.decode('test.All', "\138\1\1\9")""", "pb.decode: type mismatch for field 'a' of '.test.Inner'" },
        { """pb.decode('test.All', "\12")""", "pb.decode: " },
        { """pb.decode('test.Tree', deep(150))""", "pb.decode: Protocol message had too many levels of nesting" },
        { """pb.decode('test.All', 5 > 4)""", "bad argument #2 to 'pb.decode' (string expected, got boolean)" },
        { """pb.load("garbage")""", "pb.load: bad descriptor" },
        { """pb.load("\10\9\18\3abc")""", "pb.load: bad descriptor (not a FileDescriptorSet: While parsing a protocol message, the input ended unexpectedly" },
        { """pb.load("\10\12\34\10\10\1M\18\5\10\1x\24\0")""", "pb.load: bad descriptor (field 'x' of '.M' has number 0)" },
        { """pb.encode('test.All', { str = {} })""", "pb.encode: string expected for field 'str' of '.test.All', got table" },
        { """pb.encode('test.All', { i32 = 'many' })""", "pb.encode: integer expected for field 'i32' of '.test.All', got 'many'" },
        { """pb.encode('test.All', { d = true })""", "pb.encode: number expected for field 'd' of '.test.All', got boolean" },
        { """pb.encode('test.All', { packed = 3 })""", "pb.encode: table expected for field 'packed' of '.test.All', got number" },
        { """pb.encode('test.All', { color = 'PINK' })""", "pb.encode: unknown value 'PINK' of enum '.test.Color' for field 'color'" },
        { """local t = { label = 'loop' } t.kids = { t } pb.encode('test.Tree', t)""", "pb.encode: message '.test.Tree' nested more than 100 deep" },
        { """pb.encode('test.Nope', {})""", "pb.encode: unknown type 'test.Nope'" },
        { """pb.encode('test.All')""", "bad argument #2 to 'pb.encode' (table expected, got nil)" },
        { """pb.option('fast_please')""", "pb.option: unknown option 'fast_please'" },
        { """pb.field({}, 'x')""", "bad argument #1 to 'pb.field' (type name expected, got table)" },
        { """for name in pb.fields(true) do end""", "bad argument #1 to 'pb.fields' (type name expected, got boolean)" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_raises_a_lua_error_at_the_callers_line_and_the_state_goes_on(string statements, string message)
    {
        _lua.Run("""
            function deep(n)
              local function varint(v) local s = '' while v >= 128 do s = s .. string.char(v % 128 + 128) v = math.floor(v / 128) end return s .. string.char(v) end
              local s = ''
              for i = 1, n do s = '\18' .. varint(#s) .. s end
              return s
            end
            """);
        var error = _lua.ErrorOf(statements);
        Assert.NotNull(error);
        Assert.StartsWith("test:2: ", error);
        Assert.Contains(message, error);
        Assert.Equal("\u0018\u0005", _lua.Eval<string>("pb.encode('test.All', { i32 = 5 })"));
        Assert.Equal(5.0, _lua.Eval<double>("pb.decode('test.All', '\\24\\5').i32"));
    }
}
