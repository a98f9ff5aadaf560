using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

public sealed class JsonBadInputTests
{
    private static readonly string TooDeep = "解析错误,Json嵌套超过" + JsonDocument.MaxDepth + "层！";

    public static TheoryData<string, string> DeepTexts => new()
    {
        { "arrays", new string('[', 100_000) },
        { "closed arrays", new string('[', 100_000) + new string(']', 100_000) },
        { "objects", string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) },
        { "mixed", string.Concat(Enumerable.Repeat("[{\"k\":", 50_000)) },
    };

    [Theory]
    [MemberData(nameof(DeepTexts))]
    public void Deep_nesting_is_a_format_error_not_a_stack_overflow(string name, string text)
    {
        var e = Assert.Throws<FormatException>(() => JsonDocument.FromString(text));
        Assert.True(e.Message == TooDeep, $"{name}: {e.Message}");
    }

    [Fact]
    public void Nesting_up_to_the_limit_reads_and_writes()
    {
        var depth = JsonDocument.MaxDepth;
        var text = new string('[', depth) + new string(']', depth);
        Assert.Equal(text, JsonDocument.FromString(text).ToJson());

        var deeper = "[" + text + "]";
        Assert.Equal(TooDeep, Assert.Throws<FormatException>(() => JsonDocument.FromString(deeper)).Message);
    }

    [Fact]
    public void Writing_a_too_deep_or_cyclic_document_is_a_format_error()
    {
        var root = new JsonArray();
        var current = root;
        for (var i = 0; i < 100_000; i++)
        {
            var next = new JsonArray();
            current.Add(next);
            current = next;
        }
        Assert.Throws<FormatException>(() => new JsonDocument(root).ToJson());

        var cyclic = new JsonObject();
        cyclic.Add("self", cyclic);
        Assert.Throws<FormatException>(() => new JsonDocument(cyclic).ToJson());
    }

    [Fact]
    public void Every_truncation_of_a_document_is_a_format_error()
    {
        var gen = new JsonGenerator(7);
        for (var n = 0; n < 60; n++)
        {
            var text = gen.NextDocument().ToJson();
            for (var length = 1; length < text.Length; length++)
            {
                var cut = text[..length];
                var e = Record.Exception(() => JsonDocument.FromString(cut));
                Assert.True(e is FormatException, $"'{cut}' gave {e?.GetType().Name ?? "a document"}");
            }
        }
    }

    [Fact]
    public void Garbage_gives_a_document_or_a_format_error_only()
    {
        const string pieces = "{}[]\",:\\ \t\r\ntruefalsenull0123456789.-+eE";
        var random = new Random(11);
        var gen = new JsonGenerator(13);
        for (var n = 0; n < 4000; n++)
        {
            string text;
            if (n % 2 == 0)
            {
                var chars = new char[random.Next(1, 40)];
                for (var i = 0; i < chars.Length; i++)
                    chars[i] = pieces[random.Next(pieces.Length)];
                chars[0] = random.Next(2) == 0 ? '{' : '[';
                text = new string(chars);
            }
            else
            {
                var chars = gen.NextDocument().ToJson().ToCharArray();
                for (var k = random.Next(1, 4); k > 0; k--)
                    chars[random.Next(chars.Length)] = pieces[random.Next(pieces.Length)];
                text = new string(chars);
            }
            var e = Record.Exception(() => JsonDocument.FromString(text));
            Assert.True(e is null or FormatException, $"'{text}' gave {e}");
        }
    }

    [Fact]
    public void Garbage_bytes_give_a_document_or_a_format_error_only()
    {
        var random = new Random(17);
        foreach (JsonDocument.JsonEncoding encod in Enum.GetValues<JsonDocument.JsonEncoding>())
        {
            for (var n = 0; n < 200; n++)
            {
                var bytes = new byte[random.Next(0, 30)];
                random.NextBytes(bytes);
                if (bytes.Length > 0)
                    bytes[0] = (byte)'[';
                var e = Record.Exception(() => JsonDocument.FromJson(bytes, encod));
                Assert.True(e is null or FormatException, $"{encod}: {e}");
            }
        }
    }
}
