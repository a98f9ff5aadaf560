using System.Diagnostics;

namespace Pesk.Host.Json;

/// <summary>
/// A tagged JSON value. Numbers, booleans and strings compare by value; arrays and objects
/// compare by identity of their container.
/// </summary>
[DebuggerDisplay("{type}")]
public sealed class JsonValue : IEquatable<JsonValue>
{
    private readonly JsonType type;
    private readonly BaseType? value;

    /// <summary>A NULL value.</summary>
    public JsonValue()
    {
        type = JsonType.NULL;
    }

    public JsonValue(int number) : this((double)number)
    {
    }

    public JsonValue(double number)
    {
        type = JsonType.NUMBER;
        value = new JsonDouble(number);
    }

    public JsonValue(bool flag)
    {
        type = JsonType.BOOL;
        value = new JsonBool(flag);
    }

    /// <summary>A STRING value; a missing string gives NULL.</summary>
    public JsonValue(string? text)
    {
        if (text is null)
            return;
        type = JsonType.STRING;
        value = new JsonString(text);
    }

    /// <summary>An ARRAY value; a missing array gives NULL.</summary>
    public JsonValue(JsonArray? array)
    {
        if (array is null)
            return;
        type = JsonType.ARRAY;
        value = array;
    }

    /// <summary>An OBJECT value; a missing object gives NULL.</summary>
    public JsonValue(JsonObject? obj)
    {
        if (obj is null)
            return;
        type = JsonType.OBJECT;
        value = obj;
    }

    private JsonValue(JsonType type)
    {
        this.type = type;
    }

    /// <summary>A value that the writer leaves out of its array or object.</summary>
    public static JsonValue Undefined { get; } = new(JsonType.UNDEFINED);

    public static implicit operator JsonValue(int number) => new(number);

    public static implicit operator JsonValue(double number) => new(number);

    public static implicit operator JsonValue(bool flag) => new(flag);

    public static implicit operator JsonValue(string? text) => new(text);

    public static implicit operator JsonValue(JsonArray? array) => new(array);

    public static implicit operator JsonValue(JsonObject? obj) => new(obj);

    public JsonType Valuetype => type;

    /// <summary>The payload; none for NULL and UNDEFINED.</summary>
    public BaseType? Value => value;

    public bool IsNull => type == JsonType.NULL;

    public bool IsBool => type == JsonType.BOOL;

    public bool IsNumber => type == JsonType.NUMBER;

    public bool IsString => type == JsonType.STRING;

    public bool IsArray => type == JsonType.ARRAY;

    public bool IsObject => type == JsonType.OBJECT;

    public bool IsUndefined => type == JsonType.UNDEFINED;

    public bool ToBool() => type == JsonType.BOOL ? ((JsonBool)value!).Value : throw new FormatException();

    public double ToDouble() => type == JsonType.NUMBER ? ((JsonDouble)value!).Value : throw new FormatException();

    /// <summary>The number truncated towards zero.</summary>
    public int ToInt() => (int)ToDouble();

    /// <summary>The string payload; a format error for any other type.</summary>
    public override string ToString() => type == JsonType.STRING ? ((JsonString)value!).Value : throw new FormatException();

    public JsonArray ToArray() => type == JsonType.ARRAY ? (JsonArray)value! : throw new FormatException();

    public JsonObject ToObject() => type == JsonType.OBJECT ? (JsonObject)value! : throw new FormatException();

    public bool Equals(JsonValue? other)
    {
        if (other is null)
            return false;
        if (ReferenceEquals(this, other))
            return true;
        return other.type == type && Equals(other.value, value);
    }

    public override bool Equals(object? obj) => Equals(obj as JsonValue);

    public override int GetHashCode() => HashCode.Combine(type, value);
}
