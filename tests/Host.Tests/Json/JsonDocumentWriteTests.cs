using System.Text;
using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

public sealed class JsonDocumentWriteTests
{
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1e20, "1E+20")]
    [InlineData(-1e20, "-1E+20")]
    [InlineData(1e15, "1E+15")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(123456789012345678.0, "1.23456789012346E+17")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(1e-5, "1E-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(100.0, "100")]
    [InlineData(-2.5, "-2.5")]
    [InlineData(0.0, "0")]
    public void Numbers_are_written_in_general_format_with_15_digits(double number, string text)
    {
        var doc = new JsonDocument(new JsonArray([number]));
        Assert.Equal("[" + text + "]", doc.ToJson());
    }

    [Fact]
    public void Numbers_ignore_the_current_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var doc = JsonDocument.FromString("[1.5,2]");
            Assert.Equal(1.5, doc.Array![0].ToDouble());
            Assert.Equal("[1.5,2]", doc.ToJson());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("\\\"", "\"\\\\\\\"\"")]
    [InlineData("line\nbreak", "\"line\nbreak\"")]
    [InlineData("", "\"\"")]
    public void Strings_double_backslashes_and_escape_quotes(string value, string text)
    {
        var obj = new JsonObject { { "k", value } };
        Assert.Equal("{\"k\":" + text + "}", new JsonDocument(obj).ToJson());
        Assert.Equal(value, JsonDocument.FromString(new JsonDocument(obj).ToJson()).Object!["k"].ToString());
    }

    [Theory]
    [InlineData("k\"ey", "{\"k\\\"ey\":1}")]
    [InlineData("C:\\dir", "{\"C:\\\\dir\":1}")]
    public void Keys_are_escaped_like_string_values_so_they_read_back(string key, string text)
    {
        var doc = new JsonDocument(new JsonObject { { key, 1 } });
        Assert.Equal(text, doc.ToJson());
        Assert.Equal([key], JsonDocument.FromString(doc.ToJson()).Object!.Keys);
    }

    [Fact]
    public void Undefined_members_and_elements_are_left_out()
    {
        var obj = new JsonObject { { "a", JsonValue.Undefined }, { "b", 1 }, { "c", JsonValue.Undefined } };
        Assert.Equal("{\"b\":1}", new JsonDocument(obj).ToJson());

        var onlyUndefined = new JsonObject { { "a", JsonValue.Undefined } };
        Assert.Equal("{}", new JsonDocument(onlyUndefined).ToJson());

        var arr = new JsonArray();
        arr.Adds([JsonValue.Undefined, 1, JsonValue.Undefined, new JsonArray()]);
        Assert.Equal("[1,[]]", new JsonDocument(arr).ToJson());
        arr.Add(new JsonArray([0]));
        Assert.Equal("[1,[],[0]]", new JsonDocument(arr).ToJson());
    }

    [Fact]
    public void Missing_values_are_stored_and_written_as_null()
    {
        var obj = new JsonObject();
        obj.Add("a", null);
        obj["b"] = null!;
        obj.Add("c", (string?)null);
        var arr = new JsonArray(["x", null]);
        arr.Add(null);
        obj.Add("d", arr);
        Assert.Equal("{\"a\":null,\"b\":null,\"c\":null,\"d\":[\"x\",null,null]}", new JsonDocument(obj).ToJson());
    }

    [Fact]
    public void A_document_without_a_root_cannot_be_written()
    {
        var e = Assert.Throws<FormatException>(() => new JsonDocument().ToJson());
        Assert.Equal("被序列化的对象或数组不能为null", e.Message);
        Assert.Throws<FormatException>(() => JsonDocument.FromString(" {}").ToJsonArray());
    }

    [Fact]
    public void Setting_one_root_clears_the_other()
    {
        var doc = new JsonDocument { Object = new JsonObject { { "a", 1 } } };
        Assert.True(doc.IsObject);
        Assert.False(doc.IsEmpty);

        doc.Array = new JsonArray([true]);
        Assert.True(doc.IsArray);
        Assert.False(doc.IsObject);
        Assert.Equal("[true]", doc.ToJson());

        doc.Object = new JsonObject();
        Assert.False(doc.IsArray);
        Assert.True(doc.IsEmpty);
        Assert.Equal("{}", doc.ToJson());
    }

#pragma warning disable SYSLIB0001
    public static TheoryData<JsonDocument.JsonEncoding, Encoding> Encodings => new()
    {
        { JsonDocument.JsonEncoding.Default, new UTF8Encoding(false) },
        { JsonDocument.JsonEncoding.ASCII, Encoding.ASCII },
        { JsonDocument.JsonEncoding.Unicode, Encoding.Unicode },
        { JsonDocument.JsonEncoding.UTF7, Encoding.UTF7 },
        { JsonDocument.JsonEncoding.UTF8, Encoding.UTF8 },
        { JsonDocument.JsonEncoding.UTF32, Encoding.UTF32 },
        { JsonDocument.JsonEncoding.BigEndianUnicode, Encoding.BigEndianUnicode },
        { (JsonDocument.JsonEncoding)99, new UTF8Encoding(false) },
    };
#pragma warning restore SYSLIB0001

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Bytes_use_the_document_encoding(JsonDocument.JsonEncoding encod, Encoding enc)
    {
        var text = encod == JsonDocument.JsonEncoding.ASCII ? "{\"a\":[1,\"b c\"]}" : "{\"a\":[1,\"中文 é\"]}";
        var doc = JsonDocument.FromString(text, encod);
        Assert.Equal(encod, doc.Encod);

        var bytes = doc.ToJsonArray();
        Assert.Equal(enc.GetBytes(text), bytes);
        Assert.Equal(enc.GetBytes("x"), doc.GetBytes("x"));

        var back = JsonDocument.FromJson(bytes, encod);
        Assert.Equal(text, back.ToJson());
        Assert.Equal(JsonDocument.JsonEncoding.Default, back.Encod);
    }

    [Fact]
    public void GetBytes_of_no_text_is_none()
    {
        Assert.Null(new JsonDocument().GetBytes(null));
        Assert.Empty(new JsonDocument().GetBytes("")!);
    }
}
