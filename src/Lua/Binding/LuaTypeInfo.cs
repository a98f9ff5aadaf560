/*
 * Decides once per managed type how its values cross to and from Lua, and keeps the answer in
 * static fields that LuaMarshal reads on each conversion. The generic class holds the cached
 * facts; the non-generic one computes them from a Type, using reflection where an array's element
 * type is known only at run time. The converter fields are null except for the kind they serve, so
 * callers must switch on Kind before using them.
 */
using System.Reflection;

namespace Pesk.Lua.Binding;

/// <summary>
/// A false result means the value did not convert. The signature must stay in step with
/// ArrayConverter's TryRead, which is bound to it by reflection.
/// </summary>
internal delegate bool TryReadFn<T>(LuaState state, nint L, int index, out T value);

internal delegate void PushFn<T>(LuaState state, nint L, T value);

/// <summary>Per-type facts computed once: the value kind and, where needed, typed converters.</summary>
internal static class LuaTypeInfo<T>
{
    /// <summary>
    /// Must stay the first field: static initialisers run in textual order, and the ones below read
    /// Kind.
    /// </summary>
    public static readonly ValueKind Kind = LuaTypeInfo.Classify(typeof(T));

    /// <summary>For delegate types: wraps a Lua function into a <typeparamref name="T"/>.</summary>
    public static readonly Func<LuaFunction, T>? WrapFunction =
        Kind == ValueKind.Delegate ? DelegateFactory.Create<T>() : null;

    /// <summary>For array types: reads a Lua table into a new array.</summary>
    public static readonly TryReadFn<T>? ReadArray = Kind == ValueKind.Array ? LuaTypeInfo.ArrayReader<T>() : null;

    /// <summary>For array types: pushes a new Lua table.</summary>
    public static readonly PushFn<T>? PushArray = Kind == ValueKind.Array ? LuaTypeInfo.ArrayPusher<T>() : null;

    /// <summary>
    /// A class none of whose values is pushed by value (string, array, function or table
    /// reference, boxed number): pushed straight as a handle.
    /// </summary>
    public static readonly bool IsPlainClass = Kind == ValueKind.HostObject && LuaTypeInfo.IsPlainClass(typeof(T));

    /// <summary>What a script must pass, for error messages.</summary>
    public static readonly string Expected = LuaTypeInfo.ExpectedName(typeof(T), Kind);
}

internal static class LuaTypeInfo
{
    /// <summary>
    /// Order matters: byte[] is tested before arrays in general, and object before the HostObject
    /// fallback. Delegate and MulticastDelegate have no signature to wrap a function with, so they
    /// count as host objects. So does int[,], since only one-dimensional arrays map to tables.
    /// </summary>
    public static ValueKind Classify(Type t)
    {
        if (t == typeof(double)) return ValueKind.Double;
        if (t == typeof(float)) return ValueKind.Single;
        if (t == typeof(int)) return ValueKind.Int32;
        if (t == typeof(uint)) return ValueKind.UInt32;
        if (t == typeof(long)) return ValueKind.Int64;
        if (t == typeof(ulong)) return ValueKind.UInt64;
        if (t == typeof(short)) return ValueKind.Int16;
        if (t == typeof(ushort)) return ValueKind.UInt16;
        if (t == typeof(byte)) return ValueKind.Byte;
        if (t == typeof(sbyte)) return ValueKind.SByte;
        if (t == typeof(char)) return ValueKind.Char;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t == typeof(LuaFunction)) return ValueKind.Function;
        if (t == typeof(LuaTable)) return ValueKind.Table;
        if (t == typeof(object)) return ValueKind.AnyObject;
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return ValueKind.Delegate;
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.Array;
        if (t.IsValueType) return ValueKind.Struct;
        return ValueKind.HostObject;
    }

    /// <summary>
    /// Array, Enum, ValueType and LuaRef variables can hold values that PushObject turns into
    /// tables, numbers or references, so they are excluded. Interfaces fail IsClass for the same
    /// reason.
    /// </summary>
    public static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(Array) && t != typeof(Enum) && t != typeof(ValueType)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(LuaRef).IsAssignableFrom(t);

    public static string ExpectedName(Type t, ValueKind kind) => kind switch
    {
        ValueKind.Bool => "boolean",
        ValueKind.String or ValueKind.Bytes => "string",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Table or ValueKind.Array => "table",
        ValueKind.AnyObject => "value",
        ValueKind.HostObject or ValueKind.Struct => t.Name,
        _ => "number",
    };

    /// <summary>
    /// T must be an array type. For string[] this binds ArrayConverter of string to a reader of
    /// string[]; the int inside nameof only supplies the method's name.
    /// </summary>
    public static TryReadFn<T> ArrayReader<T>()
    {
        var element = typeof(T).GetElementType()!;
        var method = typeof(ArrayConverter<>).MakeGenericType(element)
            .GetMethod(nameof(ArrayConverter<int>.TryRead), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<TryReadFn<T>>();
    }

    public static PushFn<T> ArrayPusher<T>()
    {
        var element = typeof(T).GetElementType()!;
        var method = typeof(ArrayConverter<>).MakeGenericType(element)
            .GetMethod(nameof(ArrayConverter<int>.Push), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<PushFn<T>>();
    }
}
