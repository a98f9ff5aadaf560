using System.Globalization;
using System.Text;
using Pesk.Host.Json;

namespace Pesk.Host.Tests.Json;

/// <summary>
/// Random documents: nested objects and arrays, strings of awkward characters (quotes and
/// backslashes included), and numbers of at most 15 significant digits, which print exactly.
/// </summary>
internal sealed class JsonGenerator(int seed)
{
    private const string Alphabet = "abcXYZ019 _-{}[],:\"\\\t\r\n/é中文😀";

    private readonly Random _random = new(seed);

    public JsonDocument NextDocument() =>
        _random.Next(2) == 0 ? new JsonDocument(NextObject(0)) : new JsonDocument(NextArray(0));

    private JsonValue NextValue(int depth)
    {
        var kinds = depth >= 5 ? 4 : 6;
        return _random.Next(kinds) switch
        {
            0 => new JsonValue(),
            1 => _random.Next(2) == 0,
            2 => NextNumber(),
            3 => NextString(),
            4 => NextArray(depth + 1),
            _ => NextObject(depth + 1),
        };
    }

    private JsonArray NextArray(int depth)
    {
        var arr = new JsonArray();
        var count = _random.Next(6);
        for (var i = 0; i < count; i++)
            arr.Add(NextValue(depth));
        return arr;
    }

    private JsonObject NextObject(int depth)
    {
        var obj = new JsonObject();
        var count = _random.Next(6);
        for (var i = 0; i < count; i++)
            obj.Add(NextString(), NextValue(depth));
        return obj;
    }

    private string NextString()
    {
        var sb = new StringBuilder();
        var length = _random.Next(10);
        var elements = StringInfo.GetTextElementEnumerator(Alphabet);
        var pieces = new List<string>();
        while (elements.MoveNext())
            pieces.Add(elements.GetTextElement());
        for (var i = 0; i < length; i++)
            sb.Append(pieces[_random.Next(pieces.Count)]);
        return sb.ToString();
    }

    private double NextNumber()
    {
        switch (_random.Next(4))
        {
            case 0:
                return _random.Next(-1000, 1000);
            case 1:
                return _random.NextInt64(-999_999_999_999_999, 999_999_999_999_999);
            default:
                var digits = _random.Next(1, 16);
                var mantissa = _random.NextInt64((long)Math.Pow(10, digits - 1), (long)Math.Pow(10, digits));
                var sign = _random.Next(2) == 0 ? "-" : "";
                var exponent = _random.Next(-40, 40);
                return double.Parse($"{sign}{mantissa}E{exponent}", CultureInfo.InvariantCulture);
        }
    }
}
