namespace Pesk.Lua.Modules.Sproto;

/// <summary>One field of a sproto type.</summary>
internal sealed class SprotoField(string name, int tag, SprotoFieldKind kind)
{
    public string Name { get; } = name;

    public int Tag { get; } = tag;

    public SprotoFieldKind Kind { get; } = kind;

    /// <summary>A string field declared <c>binary</c> (the same on the wire).</summary>
    public bool Binary { get; init; }

    /// <summary>For <c>integer(n)</c>: 10^n, the number the value is multiplied by on the wire; 0 otherwise.</summary>
    public long Decimal { get; init; }

    public bool Array { get; init; }

    /// <summary>For an array of structs keyed by one of their fields (<c>*T(key)</c>): that field's tag; -1 otherwise.</summary>
    public int KeyTag { get; init; } = -1;

    /// <summary>An array of two-field structs read as a map from the first field to the second (<c>*T()</c>).</summary>
    public bool Map { get; init; }

    public SprotoType? Struct { get; set; }

    /// <summary>The field's number within its schema (every field of every type), set when the schema is made.</summary>
    public int Id { get; set; }
}
