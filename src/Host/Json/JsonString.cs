namespace Pesk.Host.Json;

/// <summary>The payload of a STRING value.</summary>
public sealed class JsonString : BaseType, IEquatable<JsonString>
{
    public JsonString(string value) => Value = value ?? throw new ArgumentNullException(nameof(value));

    public string Value { get; }

    public bool Equals(JsonString? other) => other is not null && string.Equals(other.Value, Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as JsonString);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value);

    public override string ToString() => Value;
}
