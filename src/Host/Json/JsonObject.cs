using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Pesk.Host.Json;

/// <summary>A map from string to value, enumerated in insertion order; a missing value is stored as NULL.</summary>
public sealed class JsonObject : BaseType, IEnumerable<KeyValuePair<string, JsonValue>>
{
    private readonly OrderedDictionary<string, JsonValue> _members = new(StringComparer.Ordinal);

    public int Count => _members.Count;

    public JsonValue this[string key]
    {
        get => _members[key];
        set => _members[key] = value ?? new JsonValue();
    }

    public IList<string> Keys => _members.Keys;

    public IList<JsonValue> Values => _members.Values;

    /// <summary>Adds the member, or replaces the value of an existing key in its place.</summary>
    public void Add(string key, JsonValue? value) => _members[key] = value ?? new JsonValue();

    public void Clear() => _members.Clear();

    public bool ContainsKey(string key) => _members.ContainsKey(key);

    public bool Remove(string key) => _members.Remove(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out JsonValue value) => _members.TryGetValue(key, out value);

    /// <summary>The value under key, as the indexer.</summary>
    public JsonValue Value(string key) => _members[key];

    public OrderedDictionary<string, JsonValue>.Enumerator GetEnumerator() => _members.GetEnumerator();

    IEnumerator<KeyValuePair<string, JsonValue>> IEnumerable<KeyValuePair<string, JsonValue>>.GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _members.GetEnumerator();
}
