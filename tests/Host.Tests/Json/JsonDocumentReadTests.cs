using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

public sealed class JsonDocumentReadTests
{
    private const string Incomplete = "解析错误,似乎不是一个完整Json！";

    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,null,\"x\\\"y\"]}", "{\"a\":1,\"b\":[true,null,\"x\\\"y\"]}")]
    [InlineData("{ \"a\" : 1 ,\r\n \"b\" :\n[ 1 , 2 ]\r}", "{\"a\":1,\"b\":[1,2]}")]
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":2}")]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}")]
    [InlineData("{\"a\":{},\"b\":[],\"c\":[{}]}", "{\"a\":{},\"b\":[],\"c\":[{}]}")]
    [InlineData("[1,,2,]", "[1,2]")]
    [InlineData("[ ]", "[]")]
    [InlineData("{\"a\"}", "{}")]
    [InlineData("{\"a\" 1}", "{\"a\":1}")]
    [InlineData("{1,\"b\":2}", "{\"\":1,\"b\":2}")]
    [InlineData("{\"a\":1}{\"b\":2} anything", "{\"a\":1}")]
    [InlineData("[1]]]", "[1]")]
    [InlineData("[true,false,null]", "[true,false,null]")]
    [InlineData("{\"中文\":\"值 é\"}", "{\"中文\":\"值 é\"}")]
    [InlineData("[\"tab\there\"]", "[\"tab\there\"]")]
    public void Parses_and_writes_back(string text, string written)
    {
        Assert.Equal(written, JsonDocument.FromString(text).ToJson());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(" {}", false)]
    [InlineData("\r\n[1]", false)]
    [InlineData("\t{}", false)]
    [InlineData("x{}", false)]
    [InlineData("{}", true)]
    [InlineData("[]", true)]
    public void Only_a_bracket_as_first_character_gives_a_root(string text, bool hasRoot)
    {
        var doc = JsonDocument.FromString(text);
        Assert.Equal(!hasRoot, doc.IsNull);
        Assert.True(doc.IsEmpty);
        Assert.Equal(text.StartsWith('{'), doc.IsObject);
        Assert.Equal(text.StartsWith('['), doc.IsArray);
    }

    // Content between the quotes of a string value, and the value it gives.
    [Theory]
    [InlineData("x\\\"y", "x\"y")]
    [InlineData("x\\\\y", "x\\y")]
    [InlineData("x\\ny", "x\\ny")]
    [InlineData("\\t\\r\\/", "\\t\\r\\/")]
    [InlineData("\\u0041", "\\u0041")]
    [InlineData("\\\\\\\"", "\\\"")]
    [InlineData("\\\\n", "\\n")]
    public void Only_quote_and_backslash_are_escapes(string content, string value)
    {
        var doc = JsonDocument.FromString("[\"" + content + "\"]");
        Assert.Equal(value, doc.Array![0].ToString());
    }

    [Fact]
    public void A_backslash_n_stays_two_characters_and_is_doubled_when_written()
    {
        var doc = JsonDocument.FromString("{\"a\":\"x\\ny\"}");
        Assert.Equal("x\\ny", doc.Object!["a"].ToString());
        Assert.Equal(4, doc.Object["a"].ToString().Length);
        Assert.Equal("{\"a\":\"x\\\\ny\"}", doc.ToJson());
    }

    [Fact]
    public void Escaped_quotes_in_keys_are_read()
    {
        var doc = JsonDocument.FromString("{\"k\\\"ey\":1}");
        Assert.True(doc.Object!.ContainsKey("k\"ey"));
    }

    [Theory]
    [InlineData("[1]", 1.0)]
    [InlineData("[-1]", -1.0)]
    [InlineData("[+5]", 5.0)]
    [InlineData("[0.1]", 0.1)]
    [InlineData("[.5]", 0.5)]
    [InlineData("[5.]", 5.0)]
    [InlineData("[1e20]", 1e20)]
    [InlineData("[1E+20]", 1e20)]
    [InlineData("[-1.5e-3]", -0.0015)]
    [InlineData("[1e-400]", 0.0)]
    [InlineData("[007]", 7.0)]
    public void Numbers_parse_as_float64(string text, double number)
    {
        Assert.Equal(number, JsonDocument.FromString(text).Array![0].ToDouble());
    }

    [Theory]
    [InlineData("{\"a\":1", Incomplete)]
    [InlineData("{\"a\":true", Incomplete)]
    [InlineData("{\"a\":[1,2]", Incomplete)]
    [InlineData("[1,2", Incomplete)]
    [InlineData("[[]", Incomplete)]
    [InlineData("{", Incomplete)]
    [InlineData("[", Incomplete)]
    [InlineData("{\"a\":tru}", "在\"tru\"位置Json格式不正确！")]
    [InlineData("{\"a\":tru", "在\"tru\"位置Json格式不正确！")]
    [InlineData("{\"a\":\t1}", "在\"\t1\"位置Json格式不正确！")]
    [InlineData("[\t1]", "在\"\t1\"位置Json格式不正确！")]
    [InlineData("[1\t]", "在\"1\t\"位置Json格式不正确！")]
    [InlineData("[truex]", "在\"truex\"位置Json格式不正确！")]
    [InlineData("[True]", "在\"True\"位置Json格式不正确！")]
    [InlineData("[nul]", "在\"nul\"位置Json格式不正确！")]
    [InlineData("[nulll]", "在\"nulll\"位置Json格式不正确！")]
    [InlineData("[fals,1]", "在\"fals\"位置Json格式不正确！")]
    [InlineData("[1.2.3]", "在\"1.2.3\"位置Json格式不正确！")]
    [InlineData("[0x10]", "在\"0x10\"位置Json格式不正确！")]
    [InlineData("[1e400]", "在\"1e400\"位置Json格式不正确！")]
    [InlineData("[NaN]", "在\"NaN\"位置Json格式不正确！")]
    [InlineData("[-Infinity]", "在\"-Infinity\"位置Json格式不正确！")]
    [InlineData("[}]", "在\"\"位置Json格式不正确！")]
    [InlineData("{]}", "在\"\"位置Json格式不正确！")]
    [InlineData("[:]", "在\":\"位置Json格式不正确！")]
    [InlineData("{\"a\":\"abc", "在\"abc\"位置Json格式不正确！")]
    [InlineData("{\"ab", "在\"ab\"位置Json格式不正确！")]
    [InlineData("[\"a\\\"b", "在\"a\"b\"位置Json格式不正确！")]
    [InlineData("[\"a\\", "在\"a\\\"位置Json格式不正确！")]
    public void Bad_text_gives_the_format_error(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => JsonDocument.FromString(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void No_text_is_an_error()
    {
        Assert.Equal("不能为null", Assert.Throws<FormatException>(() => JsonDocument.FromString(null)).Message);
        Assert.Equal("不能为null", Assert.Throws<FormatException>(() => JsonDocument.FromJson(null)).Message);
    }

    [Fact]
    public void TryFromString_reports_the_error_text()
    {
        Assert.False(JsonDocument.TryFromString("{\"a\":1", JsonDocument.JsonEncoding.Default, out var none, out var error));
        Assert.Null(none);
        Assert.Equal(Incomplete, error);

        Assert.True(JsonDocument.TryFromString("[1]", JsonDocument.JsonEncoding.UTF8, out var doc, out error));
        Assert.Null(error);
        Assert.Equal(JsonDocument.JsonEncoding.UTF8, doc.Encod);
    }

    [Fact]
    public void Members_keep_their_text_order()
    {
        var obj = JsonDocument.FromString("{\"z\":1,\"a\":2,\"m\":3}").Object!;
        Assert.Equal(["z", "a", "m"], obj.Keys);
    }
}
