using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

/// <summary>parse(write(x)) = x over generated documents.</summary>
public sealed class JsonRoundTripPropertyTests
{
    private const int Documents = 400;

    [Fact]
    public void Parse_of_write_gives_back_the_document()
    {
        var gen = new JsonGenerator(20240611);
        for (var n = 0; n < Documents; n++)
        {
            var doc = gen.NextDocument();
            var text = doc.ToJson();
            JsonDocument back;
            try
            {
                back = JsonDocument.FromString(text);
            }
            catch (FormatException e)
            {
                Assert.Fail($"document {n} did not read back ({e.Message}): {text}");
                return;
            }
            Assert.Equal(doc.IsObject, back.IsObject);
            if (doc.IsObject)
                JsonAssert.Same(doc.Object!, back.Object!, $"document {n}");
            else
                JsonAssert.Same(doc.Array!, back.Array!, $"document {n}");
            Assert.Equal(text, back.ToJson());
        }
    }

    [Fact]
    public void The_generator_covers_every_kind()
    {
        var gen = new JsonGenerator(20240611);
        var seen = new HashSet<JsonType>();
        var quotesAndBackslashes = 0;
        for (var n = 0; n < Documents; n++)
        {
            var doc = gen.NextDocument();
            Walk(doc.IsObject ? new JsonValue(doc.Object) : new JsonValue(doc.Array));
        }
        Assert.Equal([JsonType.NULL, JsonType.BOOL, JsonType.NUMBER, JsonType.STRING, JsonType.ARRAY, JsonType.OBJECT], seen.Order());
        Assert.True(quotesAndBackslashes > 100);

        void Walk(JsonValue v)
        {
            seen.Add(v.Valuetype);
            if (v.IsString && v.ToString().AsSpan().IndexOfAny('"', '\\') >= 0)
                quotesAndBackslashes++;
            if (v.IsArray)
                foreach (var e in v.ToArray())
                    Walk(e);
            if (v.IsObject)
                foreach (var (k, e) in v.ToObject())
                {
                    Walk(k);
                    Walk(e);
                }
        }
    }
}
