namespace Pesk.Host.Json;

/// <summary>The payload of a BOOL value.</summary>
public sealed class JsonBool : BaseType, IEquatable<JsonBool>
{
    public JsonBool(bool value) => Value = value;

    public bool Value { get; }

    public bool Equals(JsonBool? other) => other is not null && other.Value == Value;

    public override bool Equals(object? obj) => Equals(obj as JsonBool);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value ? "true" : "false";
}
