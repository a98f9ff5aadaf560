using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

public sealed class JsonValueTests
{
    // Built by name so that the theory's display never formats a value.
    private static JsonValue Make(string kind) => kind switch
    {
        "default" => new JsonValue(),
        "int" => new JsonValue(7),
        "double" => 2.5,
        "bool" => true,
        "string" => "s",
        "array" => new JsonArray(),
        "object" => new JsonObject(),
        "no string" => (string?)null,
        "no array" => (JsonArray?)null,
        "undefined" => JsonValue.Undefined,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("default", JsonType.NULL)]
    [InlineData("int", JsonType.NUMBER)]
    [InlineData("double", JsonType.NUMBER)]
    [InlineData("bool", JsonType.BOOL)]
    [InlineData("string", JsonType.STRING)]
    [InlineData("array", JsonType.ARRAY)]
    [InlineData("object", JsonType.OBJECT)]
    [InlineData("no string", JsonType.NULL)]
    [InlineData("no array", JsonType.NULL)]
    [InlineData("undefined", JsonType.UNDEFINED)]
    public void Each_kind_answers_its_own_test_and_conversion_only(string kind, JsonType type)
    {
        var value = Make(kind);
        Assert.Equal(type, value.Valuetype);
        var tests = new (JsonType Type, bool Is, Action? Convert)[]
        {
            (JsonType.NULL, value.IsNull, null),
            (JsonType.UNDEFINED, value.IsUndefined, null),
            (JsonType.BOOL, value.IsBool, () => value.ToBool()),
            (JsonType.NUMBER, value.IsNumber, () => value.ToDouble()),
            (JsonType.NUMBER, value.IsNumber, () => value.ToInt()),
            (JsonType.STRING, value.IsString, () => value.ToString()),
            (JsonType.ARRAY, value.IsArray, () => value.ToArray()),
            (JsonType.OBJECT, value.IsObject, () => value.ToObject()),
        };
        foreach (var (t, isIt, convert) in tests)
        {
            Assert.True(isIt == (t == type), $"{kind}: Is{t}");
            if (convert is null)
                continue;
            if (t == type)
                convert();
            else
                Assert.Throws<FormatException>(convert);
        }
    }

    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(-2.9, -2)]
    [InlineData(0.5, 0)]
    [InlineData(1e9, 1_000_000_000)]
    public void ToInt_truncates(double number, int truncated)
    {
        Assert.Equal(truncated, new JsonValue(number).ToInt());
    }

    [Fact]
    public void Payloads_are_exposed()
    {
        Assert.Equal(2.5, Assert.IsType<JsonDouble>(new JsonValue(2.5).Value).Value);
        Assert.True(Assert.IsType<JsonBool>(new JsonValue(true).Value).Value);
        Assert.Equal("s", Assert.IsType<JsonString>(new JsonValue("s").Value).Value);
        Assert.Null(new JsonValue().Value);
    }

    [Fact]
    public void Scalars_compare_by_value_containers_by_identity()
    {
        Assert.Equal(new JsonValue(1), new JsonValue(1.0));
        Assert.Equal(new JsonValue("a"), new JsonValue("a"));
        Assert.Equal(new JsonValue(), new JsonValue());
        Assert.NotEqual(new JsonValue(1), new JsonValue("1"));
        Assert.NotEqual(new JsonValue(true), new JsonValue(1));
        Assert.NotEqual(new JsonValue(new JsonArray()), new JsonValue(new JsonArray()));
        var arr = new JsonArray();
        Assert.Equal(new JsonValue(arr), new JsonValue(arr));
    }

    [Fact]
    public void Array_constructors_fill_in_order()
    {
        Assert.Equal("[1,2]", new JsonDocument(new JsonArray(new[] { 1, 2 })).ToJson());
        Assert.Equal("[1.5,-2]", new JsonDocument(new JsonArray(new[] { 1.5, -2 })).ToJson());
        Assert.Equal("[true,false]", new JsonDocument(new JsonArray(new[] { true, false })).ToJson());
        Assert.Equal("[\"a\",null]", new JsonDocument(new JsonArray(new[] { "a", null })).ToJson());
    }

    [Fact]
    public void Array_reads_writes_and_searches_by_value()
    {
        var arr = new JsonArray(new[] { "a", "b" });
        arr[1] = 3;
        arr.Adds(new JsonValue[] { true, new JsonValue() });
        Assert.Equal(4, arr.Count);
        Assert.Equal(3, arr.Value(1).ToInt());
        Assert.Same(arr[0], arr.Value(0));
        Assert.True(arr.Contains(3));
        Assert.True(arr.Contains("a"));
        Assert.True(arr.Contains(new JsonValue()));
        Assert.False(arr.Contains("b"));
        Assert.False(arr.Contains(null));
        Assert.Equal([JsonType.STRING, JsonType.NUMBER, JsonType.BOOL, JsonType.NULL], arr.Select(v => v.Valuetype));
        Assert.Throws<ArgumentOutOfRangeException>(() => arr[4]);
    }

    [Fact]
    public void Object_add_replaces_in_place_and_keeps_insertion_order()
    {
        var obj = new JsonObject();
        obj.Add("b", 1);
        obj.Add("a", 2);
        obj["c"] = 3;
        obj.Add("b", "again");
        Assert.Equal(["b", "a", "c"], obj.Keys);
        Assert.Equal("again", obj.Value("b").ToString());
        Assert.Equal(3, obj.Count);

        Assert.True(obj.Remove("b"));
        Assert.False(obj.Remove("b"));
        obj.Add("b", 4);
        Assert.Equal(["a", "c", "b"], obj.Keys);
        Assert.Equal([2, 3, 4], obj.Values.Select(v => v.ToInt()));
        Assert.Equal(["a", "c", "b"], obj.Select(kv => kv.Key));
        Assert.Equal("{\"a\":2,\"c\":3,\"b\":4}", new JsonDocument(obj).ToJson());

        Assert.True(obj.TryGetValue("c", out var c));
        Assert.Equal(3, c.ToInt());
        Assert.False(obj.TryGetValue("zz", out _));
        Assert.True(obj.ContainsKey("a"));
        Assert.Throws<KeyNotFoundException>(() => obj["zz"]);

        obj.Clear();
        Assert.Equal(0, obj.Count);
    }
}
