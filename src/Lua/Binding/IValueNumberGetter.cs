namespace Pesk.Lua.Binding;

/// <summary>A value type's numeric member, read from a value's cdata without the Lua stack.</summary>
internal unsafe interface IValueNumberGetter
{
    bool ReadsNumber { get; }

    /// <summary>The member of the value whose cdata starts at <paramref name="value"/>; false when it is not a value of the type.</summary>
    bool TryReadNumber(byte* value, out double number);
}
