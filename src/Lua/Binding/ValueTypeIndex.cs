using System.Runtime.CompilerServices;

namespace Pesk.Lua.Binding;

/// <summary>
/// A number per managed value type for the process, written into each of its values' cdata, so
/// that reading a value checks one integer and looks nothing up.
/// </summary>
internal static class ValueTypeIndex
{
    /// <summary>Written in place of the handle magic in a value's cdata.</summary>
    public const uint Magic = 0x5045534C;

    private static int s_last;

    public static int Next() => Interlocked.Increment(ref s_last);

    /// <summary>Whether values of <paramref name="type"/> travel as value cdata once registered: <see cref="ValueTypeIndex{T}.Copyable"/> of it.</summary>
    public static bool IsCopyable(Type type) =>
        type.IsValueType && !type.IsByRefLike
        && (bool)typeof(ValueTypeIndex<>).MakeGenericType(type).GetField(nameof(ValueTypeIndex<int>.Copyable))!.GetValue(null)!;
}

/// <summary>The process-wide number of <typeparamref name="T"/> (see <see cref="ValueTypeIndex"/>).</summary>
internal static class ValueTypeIndex<T>
{
    public static readonly int Index = ValueTypeIndex.Next();

    /// <summary>Whether <typeparamref name="T"/> travels as a value cdata once registered.</summary>
    public static readonly bool Copyable = typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>()
        && LuaTypeInfo<T>.Kind == ValueKind.Struct;
}
