using System.Globalization;

namespace Pesk.Host.Json;

/// <summary>The payload of a NUMBER value.</summary>
public sealed class JsonDouble : BaseType, IEquatable<JsonDouble>
{
    public JsonDouble(double value) => Value = value;

    public double Value { get; }

    public bool Equals(JsonDouble? other) => other is not null && other.Value.Equals(Value);

    public override bool Equals(object? obj) => Equals(obj as JsonDouble);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
