using Pesk.Testing.Scripting;

namespace Pesk.Lua.Modules.Tests.Sproto;

public sealed class SprotoTests : IDisposable
{
    // The schema of the format's worked examples.
    private const string Schema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
        }

        .Data {
            numbers 0 : *integer
            bools 1 : *boolean
            number 2 : integer
            bignumber 3 : integer
            double 4 : double
            doubles 5 : *double
            fpn 6 : integer(2)
        }
        """;

    private readonly LuaState _lua = ModuleState.Open();

    public SprotoTests()
    {
        _lua.SetGlobal("SCHEMA", Schema);
        _lua.Run("""
            core = require("sproto.core")
            sp = core.newproto(SCHEMA)
            function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
            function unhex(h) return (h:gsub("%s", ""):gsub("..", function(b) return string.char(tonumber(b, 16)) end)) end
            function dump(v)
              if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local out = {}
              for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. dump(v[k]) end
              return "{" .. table.concat(out, ",") .. "}"
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    // type, table, its encoding as the format's documentation gives it
    public static TheoryData<string, string, string> WorkedExamples => new()
    {
        { "Person", """{ name = "Alice", age = 13, marital = false }""", "0300 0000 1C00 0200 05000000 416C696365" },
        {
            "Person", """{ name = "Bob", age = 40, children = { { name = "Alice", age = 13 }, { name = "Carol", age = 5 } } }""",
            "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C"
        },
        { "Data", "{ numbers = { 1, 2, 3, 4, 5 } }", "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000" },
        { "Data", "{ numbers = { 2^32 + 1, 2^32 + 2, 2^32 + 3 } }", "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000" },
        { "Data", "{ bools = { false, true, false } }", "0200 0100 0000 03000000 00 01 00" },
        { "Data", "{ number = 100000, bignumber = -10000000000 }", "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF" },
        { "Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }", "0300 0700 0000 0000 08000000 000000000000883F 19000000 08 000000000000883F 0000000000003740 0000000000001040" },
        { "Data", "{ fpn = 1.82 }", "0200 0B00 6E01" },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Encoding_agrees_with_the_worked_examples_and_decodes_back(string type, string table, string wire)
    {
        _lua.Run($"T = {table} W = core.encode(core.querytype(sp, '{type}'), T)");
        Assert.Equal(wire.Replace(" ", ""), _lua.Eval<string>("hex(W)"));
        Assert.Equal(_lua.Eval<string>("dump(T)"), _lua.Eval<string>($"dump((core.decode(core.querytype(sp, '{type}'), W)))"));
        Assert.Equal((double)(wire.Replace(" ", "").Length / 2), _lua.Eval<double>($"select(2, core.decode(core.querytype(sp, '{type}'), W .. '\\0\\0\\0'))"));
    }

    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A", "FF03 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A8A8A 8A8A8A8A8A8A 0000")]
    [InlineData("", "")]
    [InlineData("0000000000000000 01", "00 01 01")]
    [InlineData("0102030405060708 0102030405060700 0000000000000001", "FF01 0102030405060708 0102030405060700 80 01")]
    public void Pack_agrees_with_the_worked_examples_and_unpack_restores_whole_groups(string unpacked, string packed)
    {
        _lua.SetGlobal("U", unpacked.Replace(" ", ""));
        Assert.Equal(packed.Replace(" ", ""), _lua.Eval<string>("hex(core.pack(unhex(U)))"));
        // unpacking gives the groups back whole: the last one keeps the zeros it was filled with
        var restored = unpacked.Replace(" ", "");
        restored = restored.PadRight((restored.Length + 15) / 16 * 16, '0');
        Assert.Equal(restored, _lua.Eval<string>("hex(core.unpack(core.pack(unhex(U))))"));
    }

    [Fact]
    public void Every_type_round_trips_including_keyed_arrays_maps_and_binary()
    {
        _lua.Run("""
            all = core.newproto([[
              .Item { id 0 : integer  name 1 : string }
              .Pair { key 0 : string  value 1 : integer }
              .All {
                i 0 : integer
                neg 1 : integer
                big 2 : integer
                b 3 : boolean
                s 4 : string
                bin 5 : binary
                d 6 : double
                money 7 : integer(3)
                item 8 : Item
                items 9 : *Item
                byid 10 : *Item(id)
                pairs 11 : *Pair()
                strs 12 : *string
                ints 13 : *integer
                prices 14 : *integer(2)
                none 15 : *integer
                far 300 : integer
              }
            ]])
            T = { i = 32766, neg = -1, big = 2^52 + 1, b = true, s = "héllo", bin = "\0\1\255", d = -1.5e300,
                  money = -12.345, item = { id = 0, name = "" }, items = { { id = 1 }, { name = "x" } },
                  byid = { [7] = { id = 7, name = "seven" }, [3] = { id = 3 } }, pairs = { a = 1, b = -2 },
                  strs = { "", "z" }, ints = { -2147483648, 2147483647 }, prices = { 1.25, -0.5 }, none = {}, far = 70000 }
            ST = core.querytype(all, "All")
            W = core.encode(ST, T)
            """);
        Assert.Equal(_lua.Eval<string>("dump(T)"), _lua.Eval<string>("dump((core.decode(ST, W)))"));
        // the same table always gives the same bytes: keyed arrays and maps go out in key order
        Assert.True(_lua.Eval<bool>("core.encode(ST, T) == W and core.encode(ST, { pairs = { b = -2, a = 1 } }) == core.encode(ST, { pairs = { a = 1, b = -2 } })"));
        Assert.Equal("{b=false,i=0,s=\"\"}", _lua.Eval<string>("dump(core.default(core.querytype(core.newproto('.X { i 0 : integer  b 1 : boolean  s 2 : string  a 3 : *integer }'), 'X')))"));
    }

    [Fact]
    public void The_binary_schema_form_is_the_documented_meta_message_and_loads_like_the_text()
    {
        Assert.Equal("0100 0000 26000000 22000000 0200 0000 0000 01000000 50 13000000 0F000000 0400 0000 0200 0100 0200 01000000 61".Replace(" ", ""),
            _lua.Eval<string>("hex(core.parse('.P { a 0 : integer }'))"));
        _lua.Run("""
            bin = core.parse(SCHEMA .. [[
              .package { type 0 : integer  session 1 : integer }
              ping 1 { request { n 0 : integer(1) } response Person }
              bye 2 { response nil }
            ]])
            sp2 = core.newproto(bin)
            """);
        Assert.True(_lua.Eval<bool>("hex(core.encode(core.querytype(sp2, 'Data'), { fpn = 1.82, bools = { true } })) == hex(core.encode(core.querytype(sp, 'Data'), { fpn = 1.82, bools = { true } }))"));
        Assert.True(_lua.Eval<bool>("core.parse(SCHEMA) == core.parse(SCHEMA)"));
        Assert.Equal("1 ping.request Person | bye nil true", _lua.Eval<string>("""
            (function()
              local tag, req, resp = core.protocol(sp2, "ping")
              local name, req2, resp2 = core.protocol(sp2, 2)
              return tag .. " " .. tostring(req == core.querytype(sp2, "ping.request") and "ping.request") .. " "
                .. tostring(resp == core.querytype(sp2, "Person") and "Person") .. " | " .. name .. " " .. tostring(req2) .. " " .. tostring(resp2)
            end)()
            """));
        Assert.True(_lua.Eval<bool>("core.protocol(sp2, 'nope') == nil and core.querytype(sp2, 'Nope') == nil"));
    }

    [Fact]
    public void The_sproto_module_runs_requests_and_responses_through_two_hosts()
    {
        _lua.Run("""
            local sproto = require("sproto")
            local proto = sproto.parse([[
              .package { type 0 : integer  session 1 : integer  ud 2 : integer }
              .Fish { id 0 : integer  kind 1 : string }
              catch 1 { request { bullet 0 : integer  fish 1 : Fish } response { coins 0 : integer } }
              ping 2 { response nil }
              notify 3 { request { text 0 : string } }
            ]])
            local server, client = proto:host("package"), proto:host("package")
            local request = client:attach(proto)

            local kind, name, args, respond = server:dispatch(request("catch", { bullet = 9, fish = { id = 4, kind = "shark" } }, 77))
            assert(kind == "REQUEST" and name == "catch" and args.bullet == 9 and args.fish.kind == "shark")
            local kind2, session, answer = client:dispatch(respond({ coins = 120 }))
            assert(kind2 == "RESPONSE" and session == 77 and answer.coins == 120)

            local _, pname, pargs, prespond = server:dispatch(request("ping", nil, 78))
            assert(pname == "ping" and pargs == nil)
            local pk, psession, panswer = client:dispatch(prespond())
            assert(pk == "RESPONSE" and psession == 78 and panswer == nil)

            local nk, nname, nargs, nrespond = server:dispatch(request("notify", { text = "hi" }))
            assert(nk == "REQUEST" and nname == "notify" and nargs.text == "hi" and nrespond == nil)

            assert(proto:exist_type("Fish") and not proto:exist_type("Bird") and proto:exist_proto("ping") and not proto:exist_proto("fly"))
            assert(proto:pdecode("Fish", proto:pencode("Fish", { id = 1, kind = "tang" })).kind == "tang")
            assert(proto:request_decode("catch", proto:request_encode("catch", { bullet = 3 })).bullet == 3)
            assert(proto:default("catch", "RESPONSE").coins == 0)
            assert(require("sprotoparser").parse(".A { a 0 : integer }") == require("sproto.core").parse(".A { a 0 : integer }"))
            """);
    }

    [Fact]
    public void A_saved_schema_is_loaded_in_another_state()
    {
        _lua.Run("core.saveproto(sp, 3)");
        using var other = ModuleState.Open();
        Assert.Equal("0200 0B00 6E01".Replace(" ", ""), other.Eval<string>("""
            (function()
              local core = require("sproto.core")
              local w = core.encode(core.querytype(core.loadproto(3), "Data"), { fpn = 1.82 })
              return (w:gsub(".", function(c) return string.format("%02X", c:byte()) end))
            end)()
            """));
        Assert.Contains("no sproto saved in slot 4", other.ErrorOf("require('sproto.core').loadproto(4)"));
    }

    public static TheoryData<string, string> BadInput => new()
    {
        { "core.decode(core.querytype(sp, 'Person'), '\\1')", "sproto.core.decode: malformed message: no header" },
        { "core.decode(core.querytype(sp, 'Person'), '\\9\\0\\0\\0')", "malformed message: 9 field entries in 4 bytes" },
        { "core.decode(core.querytype(sp, 'Person'), '\\1\\0\\0\\0\\9\\0\\0\\0ab')", "the data of tag 0 (9 bytes) runs past the end" },
        { "core.decode(core.querytype(sp, 'Person'), '\\2\\0\\1\\0\\0\\0\\3\\0\\0\\0abc')", "an integer of 3 bytes at tag 1" },
        { "core.decode(core.querytype(sp, 'Person'), '\\2\\0\\3\\0\\0\\0\\2\\0\\0\\0ab')", "the boolean 'marital' of 'Person' is in the data part" },
        { "core.decode(core.querytype(sp, 'Data'), '\\1\\0\\0\\0\\3\\0\\0\\0\\3ab')", "the array 'numbers' of 'Data' has elements of 3 bytes" },
        { "core.decode(core.querytype(sp, 'Person'), '\\4\\0\\1\\0\\1\\0\\1\\0\\0\\0\\5\\0\\0\\0\\9\\0\\0\\0x')", "an element of 'children' of 'Person' (9 bytes) runs past the end" },
        { "core.decode(core.querytype(sp, 'Person'), deep(150))", "'Person' nested more than 100 deep" },
        { "core.unpack('\\255\\3abc')", "sproto.core.unpack: malformed packed data: a run of 32 bytes with 3 left" },
        { "core.unpack('\\3a')", "malformed packed data: a group ends early" },
        { "core.encode(core.querytype(sp, 'Person'), { age = 'old' })", "sproto.core.encode: integer expected for field 'age' of 'Person', got string" },
        { "core.encode(core.querytype(sp, 'Person'), { marital = 1 })", "boolean expected for field 'marital' of 'Person', got number" },
        { "core.encode(core.querytype(sp, 'Person'), { children = { 5 } })", "table expected for field 'children' of 'Person', got number" },
        { "local t = {} t.children = { t } core.encode(core.querytype(sp, 'Person'), t)", "'Person' nested more than 100 deep" },
        { "core.encode(sp, {})", "bad argument #1 to 'sproto.core.encode' (sproto type expected, got userdata)" },
        { "local s = core.newproto('.A { a 0 : integer }') local t = core.querytype(s, 'A') core.deleteproto(s) core.encode(t, {})", "bad argument #1 to 'sproto.core.encode' (sproto type expected" },
        { "core.newproto('.A { a 0 : integer a 1 : string }')", "sproto.core.newproto: schema: a field name is used twice in 'A'" },
        { "core.newproto('.A { a 0 : Nope }')", "schema line 1: field 'a' names the unknown type 'Nope'" },
        { "core.newproto('.A { a 0 integer }')", "schema line 1: ':' expected, got 'integer'" },
        { "core.newproto('.A { a 0 : integer\\n')", "'}' expected at the end" },
        { "core.newproto('.A { b 0 : *B(x) } .B { y 0 : integer }')", "'B' has no field 'x' to key 'b' by" },
        { "core.newproto('\\1\\0\\0\\0\\200\\0\\0\\0')", "sproto.core.newproto: malformed message: the data of tag 0 (200 bytes) runs past the end" },
        { "require('sproto').parse('.A {}'):encode('B', {})", "sproto: type 'B' not found" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_raises_a_lua_error_at_the_callers_line(string statements, string message)
    {
        _lua.Run("""
            function deep(n)
              -- Person { children = { Person { children = ... } } }, built inside out
              local s = "\0\0"
              for i = 1, n do
                local function u32(v) return string.char(v % 256, math.floor(v / 256) % 256, math.floor(v / 65536) % 256, 0) end
                local array = u32(#s) .. s
                s = "\4\0\1\0\1\0\1\0\0\0" .. u32(#array) .. array
              end
              return s
            end
            """);
        var error = _lua.ErrorOf(statements);
        Assert.NotNull(error);
        Assert.StartsWith("test:2: ", error);
        Assert.True(error.Contains(message, StringComparison.Ordinal), error);
        Assert.Equal("0300010002000200", _lua.Eval<string>("hex(core.encode(core.querytype(sp, 'Person'), { age = 0, marital = false }))"));
    }
}
