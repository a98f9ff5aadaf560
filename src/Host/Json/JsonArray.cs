using System.Collections;

namespace Pesk.Host.Json;

/// <summary>An ordered list of values; a missing value is stored as NULL.</summary>
public sealed class JsonArray : BaseType, IEnumerable<JsonValue>
{
    private readonly List<JsonValue> _items;

    public JsonArray()
    {
        _items = [];
    }

    public JsonArray(int[] numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        _items = new List<JsonValue>(numbers.Length);
        foreach (var n in numbers)
            _items.Add(new JsonValue(n));
    }

    public JsonArray(double[] numbers)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        _items = new List<JsonValue>(numbers.Length);
        foreach (var n in numbers)
            _items.Add(new JsonValue(n));
    }

    public JsonArray(bool[] flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        _items = new List<JsonValue>(flags.Length);
        foreach (var b in flags)
            _items.Add(new JsonValue(b));
    }

    public JsonArray(string?[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _items = new List<JsonValue>(texts.Length);
        foreach (var s in texts)
            _items.Add(new JsonValue(s));
    }

    public int Count => _items.Count;

    public JsonValue this[int index]
    {
        get => _items[index];
        set => _items[index] = value ?? new JsonValue();
    }

    public void Add(JsonValue? value) => _items.Add(value ?? new JsonValue());

    public void Adds(IEnumerable<JsonValue?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values)
            Add(v);
    }

    public bool Contains(JsonValue? item) => item is not null && _items.Contains(item);

    /// <summary>The element at index, as the indexer.</summary>
    public JsonValue Value(int index) => _items[index];

    public List<JsonValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<JsonValue> IEnumerable<JsonValue>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
