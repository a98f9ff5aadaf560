using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

/// <summary>Structural comparison of JSON values, naming the path of the first difference.</summary>
internal static class JsonAssert
{
    public static void Same(JsonValue expected, JsonValue actual, string path = "$")
    {
        Assert.True(expected.Valuetype == actual.Valuetype, $"{path}: type {expected.Valuetype} expected, got {actual.Valuetype}");
        switch (expected.Valuetype)
        {
            case JsonType.BOOL:
                Assert.True(expected.ToBool() == actual.ToBool(), $"{path}: {expected.ToBool()} expected");
                break;
            case JsonType.NUMBER:
                Assert.True(expected.ToDouble().Equals(actual.ToDouble()), $"{path}: {expected.ToDouble():R} expected, got {actual.ToDouble():R}");
                break;
            case JsonType.STRING:
                Assert.True(expected.ToString() == actual.ToString(), $"{path}: \"{expected.ToString()}\" expected, got \"{actual.ToString()}\"");
                break;
            case JsonType.ARRAY:
                Same(expected.ToArray(), actual.ToArray(), path);
                break;
            case JsonType.OBJECT:
                Same(expected.ToObject(), actual.ToObject(), path);
                break;
        }
    }

    public static void Same(JsonArray expected, JsonArray actual, string path = "$")
    {
        Assert.True(expected.Count == actual.Count, $"{path}: {expected.Count} elements expected, got {actual.Count}");
        for (var i = 0; i < expected.Count; i++)
            Same(expected[i], actual[i], $"{path}[{i}]");
    }

    public static void Same(JsonObject expected, JsonObject actual, string path = "$")
    {
        Assert.True(expected.Keys.SequenceEqual(actual.Keys),
            $"{path}: keys [{string.Join(",", expected.Keys)}] expected, got [{string.Join(",", actual.Keys)}]");
        foreach (var (key, value) in expected)
            Same(value, actual[key], $"{path}.{key}");
    }
}
