using Pesk.Testing.Scripting;

namespace Pesk.Lua.Modules.Tests.Protobuf;

/// <summary>
/// pb against the reference encoders: what pb.encode makes, protoc decodes to the same text and
/// python3-protobuf's deterministic serialization makes byte for byte; what protoc encodes,
/// pb.decode reads back as the table.
/// </summary>
public sealed class AgreementTests
{
    // name, type, Lua table, the same message in text format, the int64 option for decoding
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        {
            "every scalar", "test.All",
            """
            { d = 1.5, f = 0.25, i32 = -5, i64 = -1234567890123, u32 = 4000000000, u64 = 12345678901234,
            s32 = -17, s64 = -9000000000, f32 = 305419896, f64 = 4294967297, sf32 = -2, sf64 = -3,
            b = true, str = "héllo wörld", by = "\0\1\2\255", color = "BLUE", inner = { a = 1, s = "x" } }
            """,
            """
            d: 1.5 f: 0.25 i32: -5 i64: -1234567890123 u32: 4000000000 u64: 12345678901234
            s32: -17 s64: -9000000000 f32: 305419896 f64: 4294967297 sf32: -2 sf64: -3
            b: true str: "héllo wörld" by: "\000\001\002\377" color: BLUE inner { a: 1 s: "x" }
            """,
            "int64_as_number"
        },
        {
            "64-bit limits as strings", "test.All",
            """
            { i64 = "#-9223372036854775808", u64 = "#18446744073709551615", s64 = "#9223372036854775807",
            f64 = "#18446744073709551615", sf64 = "#-9223372036854775807", i32 = -2147483648, u32 = 4294967295 }
            """,
            """
            i64: -9223372036854775808 u64: 18446744073709551615 s64: 9223372036854775807
            f64: 18446744073709551615 sf64: -9223372036854775807 i32: -2147483648 u32: 4294967295
            """,
            "int64_as_string"
        },
        {
            "repeated, packed and not", "test.All",
            """
            { packed = { 1, -2, 300 }, unpacked = { 4, 5 }, strs = { "a", "" }, inners = { { a = 1 }, { s = "y" } },
            colors = { "RED", "DARK", "GREEN" }, ds = { 0.5, -1 }, zz = { -1, 1, -64 }, flags = { true, false, true } }
            """,
            """
            packed: [1, -2, 300] unpacked: 4 unpacked: 5 strs: "a" strs: "" inners { a: 1 } inners { s: "y" }
            colors: [RED, DARK, GREEN] ds: [0.5, -1] zz: [-1, 1, -64] flags: [true, false, true]
            """,
            "int64_as_number"
        },
        {
            "maps", "test.All",
            """
            { counts = { b = 2, a = 1, c = 0 }, byid = { [7] = { a = 10 }, [-3] = { s = "z" } },
            wide = { [0] = "zero", ["#18446744073709551615"] = "max" } }
            """,
            """
            counts { key: "a" value: 1 } counts { key: "b" value: 2 } counts { key: "c" value: 0 }
            byid { key: -3 value { s: "z" } } byid { key: 7 value { a: 10 } }
            wide { key: 0 value: "zero" } wide { key: 18446744073709551615 value: "max" }
            """,
            "int64_as_string"
        },
        { "oneof with a string", "test.All", """{ name = "n" }""", """name: "n" """, "int64_as_number" },
        { "oneof holding its default", "test.All", """{ number = 0 }""", "number: 0", "int64_as_number" },
        { "oneof holding an empty message", "test.All", """{ msg = {} }""", "msg { }", "int64_as_number" },
        { "proto3 optional holding its default", "test.All", """{ maybe = 0 }""", "maybe: 0", "int64_as_number" },
        { "proto3 defaults are left out", "test.All", """{ i32 = 0, str = "", b = false, color = "RED", d = 0 }""", "", "int64_as_number" },
        { "negative zero and infinity", "test.All", """{ d = -0.0, f = 1/0 }""", "d: -0 f: inf", "int64_as_number" },
        {
            "nested recursion", "test.Tree",
            """{ label = "root", kids = { { label = "a", kids = { { label = "b" } } }, { label = "c" } } }""",
            """label: "root" kids { label: "a" kids { label: "b" } } kids { label: "c" }""",
            "int64_as_number"
        },
        { "proto2 required only", "two.Old", """{ name = "n" }""", """name: "n" """, "int64_as_number" },
        {
            "proto2 defaults, groups and packing", "two.Old",
            """
            { a = 0, name = "", nums = { 1, 2 }, packed = { -1, 5 }, raw = "\255", kind = "A", g = { x = 3 },
            ratio = 2, big = "#18446744073709551615" }
            """,
            """a: 0 name: "" nums: 1 nums: 2 packed: [-1, 5] raw: "\377" kind: A G { x: 3 } ratio: 2 big: 18446744073709551615""",
            "int64_as_string"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pb_agrees_with_protoc_and_python_protobuf(string name, string type, string lua, string text, string int64)
    {
        using var lua1 = ModuleState.Open();
        lua1.SetGlobal("DESC", File.ReadAllBytes(ReferenceTools.DescriptorSet));
        lua1.Run(PbTestScript.Helpers);
        lua1.Run($"pb.load(DESC) pb.option('{int64}') CASE = {lua}");

        var ours = lua1.Eval<byte[]>($"pb.encode('{type}', CASE)")!;
        var protoc = ReferenceTools.ProtocEncode(type, text);
        Assert.Equal(ReferenceTools.ProtocDecode(type, protoc), ReferenceTools.ProtocDecode(type, ours));
        Assert.Equal(Convert.ToHexString(ReferenceTools.PythonEncode(type, text)), Convert.ToHexString(ours));

        lua1.SetGlobal("WIRE", protoc);
        Assert.True(lua1.Eval<bool>($"same(CASE, pb.decode('{type}', WIRE))"), name);
    }
}
