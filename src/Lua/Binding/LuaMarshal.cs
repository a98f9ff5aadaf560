using System.Runtime.CompilerServices;
using Pesk.Lua.Objects;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua.Binding;

/// <summary>
/// Typed conversions between the Lua stack and managed values. Numbers, booleans and host
/// objects already known to the state convert without managed allocation: the generic
/// methods specialise per value type and read handles straight from the cdata payload.
/// </summary>
internal static unsafe class LuaMarshal
{
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    // ---- handles ----------------------------------------------------------------------

    /// <summary>The slot of the host-object handle at <paramref name="index"/>, if it is one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetSlot(nint L, int index, out int slot)
    {
        if (lua_type(L, index) == LUA_TCDATA)
        {
            var p = (uint*)lua_topointer(L, index);
            if (p != null && p[1] == ObjectHandles.Magic)
            {
                slot = (int)p[0];
                return true;
            }
        }
        slot = -1;
        return false;
    }

    /// <summary>Reads a handle whose object is a <typeparamref name="T"/>; a destroyed object reads as null.</summary>
    public static bool TryReadHandleObject<T>(LuaState state, nint L, int index, out T value)
    {
        if (TryGetSlot(L, index, out var slot))
        {
            var o = state.Handles.Get(slot);
            if (o is T t)
            {
                value = t;
                return true;
            }
            if (o is null && state.Handles.IsDead(slot) && !typeof(T).IsValueType)
            {
                value = default!;
                return true;
            }
        }
        value = default!;
        return false;
    }

    // ---- reading ----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(LuaState state, nint L, int index, out T value)
    {
        if (typeof(T) == typeof(double))
        {
            int ok;
            var d = lua_tonumberx(L, index, &ok);
            value = Unsafe.As<double, T>(ref d);
            return ok != 0;
        }
        if (typeof(T) == typeof(float))
        {
            int ok;
            var f = (float)lua_tonumberx(L, index, &ok);
            value = Unsafe.As<float, T>(ref f);
            return ok != 0;
        }
        if (typeof(T) == typeof(int))
        {
            int ok;
            var i = (int)lua_tonumberx(L, index, &ok);
            value = Unsafe.As<int, T>(ref i);
            return ok != 0;
        }
        if (typeof(T) == typeof(long))
        {
            int ok;
            var i = (long)lua_tonumberx(L, index, &ok);
            value = Unsafe.As<long, T>(ref i);
            return ok != 0;
        }
        if (typeof(T) == typeof(bool))
        {
            var type = lua_type(L, index);
            var b = lua_toboolean(L, index) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return type is LUA_TBOOLEAN or LUA_TNIL or LUA_TNONE;
        }
        return TryReadOther(state, L, index, out value);
    }

    private static bool TryReadOther<T>(LuaState state, nint L, int index, out T value)
    {
        value = default!;
        var type = lua_type(L, index);
        var absent = type is LUA_TNIL or LUA_TNONE;
        switch (LuaTypeInfo<T>.Kind)
        {
            case ValueKind.UInt32:
            case ValueKind.UInt64:
            case ValueKind.Int16:
            case ValueKind.UInt16:
            case ValueKind.Byte:
            case ValueKind.SByte:
            case ValueKind.Char:
            case ValueKind.Enum:
            {
                int ok;
                var d = lua_tonumberx(L, index, &ok);
                if (ok == 0)
                    return false;
                value = FromNumber<T>(d);
                return true;
            }
            case ValueKind.String:
                if (absent)
                    return true;
                if (type is not (LUA_TSTRING or LUA_TNUMBER))
                    return false;
                value = (T)(object)lua_tostring(L, index)!;
                return true;
            case ValueKind.Bytes:
                if (absent)
                    return true;
                if (type is LUA_TSTRING or LUA_TNUMBER)
                {
                    value = (T)(object)lua_tobytes(L, index)!;
                    return true;
                }
                return TryReadHandleObject(state, L, index, out value);
            case ValueKind.Function:
                if (absent)
                    return true;
                if (type != LUA_TFUNCTION)
                    return false;
                value = (T)(object)state.NewFunction(L, index);
                return true;
            case ValueKind.Table:
                if (absent)
                    return true;
                if (type != LUA_TTABLE)
                    return false;
                value = (T)(object)state.NewTableRef(L, index);
                return true;
            case ValueKind.Delegate:
                if (absent)
                    return true;
                if (type == LUA_TFUNCTION)
                {
                    value = LuaTypeInfo<T>.WrapFunction!(state.NewFunction(L, index));
                    return true;
                }
                return TryReadHandleObject(state, L, index, out value);
            case ValueKind.Array:
                return LuaTypeInfo<T>.ReadArray!(state, L, index, out value);
            case ValueKind.AnyObject:
                value = (T)ReadObject(state, L, index)!;
                return true;
            case ValueKind.HostObject:
                if (absent)
                    return true;
                return TryReadHandleObject(state, L, index, out value);
            case ValueKind.Struct:
                return TryReadValue(state, L, index, out value);
            default:
            {
                int ok;
                var d = lua_tonumberx(L, index, &ok);
                value = FromNumber<T>(d);
                return ok != 0;
            }
        }
    }

    /// <summary>A value type's value: copied out of a value cdata of its kind, or the boxed value behind a handle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadValue<T>(LuaState state, nint L, int index, out T value)
    {
        if (ValueTypeIndex<T>.Copyable && lua_type(L, index) == LUA_TCDATA)
        {
            var p = (uint*)lua_topointer(L, index);
            if (p != null && p[1] == ValueTypeIndex.Magic)
            {
                if ((int)p[0] == ValueTypeIndex<T>.Index)
                {
                    value = Unsafe.ReadUnaligned<T>((byte*)p + ValueClass.Header);
                    return true;
                }
                value = default!;
                return false;
            }
        }
        return TryReadHandleObject(state, L, index, out value);
    }

    /// <summary>Any Lua value as a managed object: numbers as double, tables and functions as references.</summary>
    public static object? ReadObject(LuaState state, nint L, int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0 ? s_true : s_false;
            case LUA_TNUMBER:
                return lua_tonumber(L, index);
            case LUA_TSTRING:
                return lua_tostring(L, index);
            case LUA_TTABLE:
                return state.NewTableRef(L, index);
            case LUA_TFUNCTION:
                return state.NewFunction(L, index);
            case LUA_TCDATA:
                if (state.TryGetValue(L, index, out var vc, out var payload))
                    return vc!.Box(payload);
                return TryGetSlot(L, index, out var slot) ? state.Handles.Get(slot) : null;
            default:
                return null;
        }
    }

    private static T FromNumber<T>(double d)
    {
        switch (LuaTypeInfo<T>.Kind)
        {
            case ValueKind.Double: return Unsafe.As<double, T>(ref d);
            case ValueKind.Single: { var v = (float)d; return Unsafe.As<float, T>(ref v); }
            case ValueKind.Int32: { var v = (int)d; return Unsafe.As<int, T>(ref v); }
            case ValueKind.Int64: { var v = (long)d; return Unsafe.As<long, T>(ref v); }
            case ValueKind.UInt32: { var v = (uint)(long)d; return Unsafe.As<uint, T>(ref v); }
            case ValueKind.UInt64: { var v = (ulong)d; return Unsafe.As<ulong, T>(ref v); }
            case ValueKind.Int16: { var v = (short)d; return Unsafe.As<short, T>(ref v); }
            case ValueKind.UInt16: { var v = (ushort)d; return Unsafe.As<ushort, T>(ref v); }
            case ValueKind.Byte: { var v = (byte)d; return Unsafe.As<byte, T>(ref v); }
            case ValueKind.SByte: { var v = (sbyte)d; return Unsafe.As<sbyte, T>(ref v); }
            case ValueKind.Char: { var v = (char)d; return Unsafe.As<char, T>(ref v); }
            case ValueKind.Enum:
            {
                var l = (long)d;
                switch (Unsafe.SizeOf<T>())
                {
                    case 1: { var v = (byte)l; return Unsafe.As<byte, T>(ref v); }
                    case 2: { var v = (short)l; return Unsafe.As<short, T>(ref v); }
                    case 4: { var v = (int)l; return Unsafe.As<int, T>(ref v); }
                    default: return Unsafe.As<long, T>(ref l);
                }
            }
            default: return default!;
        }
    }

    // ---- pushing ----------------------------------------------------------------------

    /// <summary>Whether <typeparamref name="T"/> values are pushed as numbers.</summary>
    public static bool IsNumber<T>() => LuaTypeInfo<T>.Kind is ValueKind.Double or ValueKind.Single or ValueKind.Int32
        or ValueKind.UInt32 or ValueKind.Int64 or ValueKind.UInt64 or ValueKind.Int16 or ValueKind.UInt16
        or ValueKind.Byte or ValueKind.SByte or ValueKind.Char or ValueKind.Enum;

    /// <summary>The number <see cref="Push{T}"/> would push for a value of a type where <see cref="IsNumber{T}"/> holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber<T>(T value)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        return LuaTypeInfo<T>.Kind switch
        {
            ValueKind.UInt32 => Unsafe.As<T, uint>(ref value),
            ValueKind.Int64 => Unsafe.As<T, long>(ref value),
            ValueKind.UInt64 => Unsafe.As<T, ulong>(ref value),
            ValueKind.Int16 => Unsafe.As<T, short>(ref value),
            ValueKind.UInt16 => Unsafe.As<T, ushort>(ref value),
            ValueKind.Byte => Unsafe.As<T, byte>(ref value),
            ValueKind.SByte => Unsafe.As<T, sbyte>(ref value),
            ValueKind.Char => Unsafe.As<T, char>(ref value),
            ValueKind.Enum => EnumToDouble(value),
            _ => double.NaN,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, nint L, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        PushOther(state, L, value);
    }

    private static void PushOther<T>(LuaState state, nint L, T value)
    {
        switch (LuaTypeInfo<T>.Kind)
        {
            case ValueKind.UInt32: lua_pushnumber(L, Unsafe.As<T, uint>(ref value)); return;
            case ValueKind.UInt64: lua_pushnumber(L, Unsafe.As<T, ulong>(ref value)); return;
            case ValueKind.Int16: lua_pushnumber(L, Unsafe.As<T, short>(ref value)); return;
            case ValueKind.UInt16: lua_pushnumber(L, Unsafe.As<T, ushort>(ref value)); return;
            case ValueKind.Byte: lua_pushnumber(L, Unsafe.As<T, byte>(ref value)); return;
            case ValueKind.SByte: lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value)); return;
            case ValueKind.Char: lua_pushnumber(L, Unsafe.As<T, char>(ref value)); return;
            case ValueKind.Enum: lua_pushnumber(L, EnumToDouble(value)); return;
            case ValueKind.String: lua_pushstring(L, (string?)(object?)value); return;
            case ValueKind.Bytes:
                if (value is byte[] bytes)
                    lua_pushbytes(L, bytes);
                else
                    lua_pushnil(L);
                return;
            case ValueKind.Function:
            case ValueKind.Table:
                PushRef(state, L, (LuaRef?)(object?)value);
                return;
            case ValueKind.Array:
                LuaTypeInfo<T>.PushArray!(state, L, value);
                return;
            case ValueKind.HostObject when LuaTypeInfo<T>.IsPlainClass:
                if (value is null)
                    lua_pushnil(L);
                else
                    state.PushHandle(L, value);
                return;
            case ValueKind.Struct when ValueTypeIndex<T>.Copyable:
                state.PushValue(L, value);
                return;
            default:
                PushObject(state, L, value);
                return;
        }
    }

    private static double EnumToDouble<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static void PushRef(LuaState state, nint L, LuaRef? r)
    {
        if (r is null || !r.TryPush(state, L))
            lua_pushnil(L);
    }

    /// <summary>Pushes any managed value by its runtime type.</summary>
    public static void PushObject(LuaState state, nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case char c: lua_pushnumber(L, c); return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case LuaRef r: PushRef(state, L, r); return;
            case Array a:
                lua_createtable(L, a.Length, 0);
                for (var k = 0; k < a.Length; k++)
                {
                    PushObject(state, L, a.GetValue(k));
                    lua_rawseti(L, -2, k + 1);
                }
                return;
            default:
                if (o is ValueType && state.TryPushBoxedValue(L, o))
                    return;
                state.PushHandle(L, o);
                return;
        }
    }

    // ---- overload matching ------------------------------------------------------------

    /// <summary>Whether the value at <paramref name="index"/> fits <typeparamref name="T"/>;
    /// strict matching wants the exact Lua type, lenient matching what <see cref="TryRead"/> converts.</summary>
    public static bool Accepts<T>(LuaState state, nint L, int index, bool strict)
    {
        var type = lua_type(L, index);
        var absent = type is LUA_TNIL or LUA_TNONE;
        switch (LuaTypeInfo<T>.Kind)
        {
            case ValueKind.Bool:
                return type == LUA_TBOOLEAN || absent;
            case ValueKind.String:
                return type == LUA_TSTRING || absent || (!strict && type == LUA_TNUMBER);
            case ValueKind.Bytes:
                return type == LUA_TSTRING || absent || (!strict && type == LUA_TNUMBER);
            case ValueKind.Function:
                return type == LUA_TFUNCTION || absent;
            case ValueKind.Delegate:
                return type == LUA_TFUNCTION || absent || TryReadHandleObject<T>(state, L, index, out _);
            case ValueKind.Table:
            case ValueKind.Array:
                return type == LUA_TTABLE || absent;
            case ValueKind.AnyObject:
                return true;
            case ValueKind.HostObject:
                return absent || TryReadHandleObject<T>(state, L, index, out _);
            case ValueKind.Struct:
                return TryReadValue<T>(state, L, index, out _);
            default:
                return type == LUA_TNUMBER || (!strict && type == LUA_TSTRING && IsNumeric(L, index));
        }
    }

    private static bool IsNumeric(nint L, int index)
    {
        int ok;
        lua_tonumberx(L, index, &ok);
        return ok != 0;
    }

    // ---- messages ---------------------------------------------------------------------

    public static string DescribeBadArgument<T>(LuaState state, nint L, int index, string member, bool hasSelf)
    {
        if (hasSelf && index == 1)
            return DescribeBadSelf<T>(state, L, member);
        var n = hasSelf ? index - 1 : index;
        return $"bad argument #{n} to '{member}' ({Expected<T>(state)} expected, got {Describe(state, L, index)})";
    }

    public static string DescribeBadSelf<T>(LuaState state, nint L, string member)
    {
        if (TryGetSlot(L, 1, out var slot) && state.Handles.IsDead(slot))
            return $"'{member}' used on a destroyed object";
        return $"bad self to '{member}' ({Expected<T>(state)} expected, got {Describe(state, L, 1)}; call it with ':')";
    }

    public static string ExpectedName<T>(LuaState state) => Expected<T>(state);

    private static string Expected<T>(LuaState state) =>
        LuaTypeInfo<T>.Kind is ValueKind.HostObject or ValueKind.Struct
            ? state.ScriptTypeName(typeof(T))
            : LuaTypeInfo<T>.Expected;

    /// <summary>A value's type as a script author sees it.</summary>
    public static string Describe(LuaState state, nint L, int index)
    {
        var type = lua_type(L, index);
        if (type == LUA_TCDATA && state.TryGetValue(L, index, out var vc, out _))
            return vc!.Class.Name;
        if (type == LUA_TCDATA && TryGetSlot(L, index, out var slot))
        {
            var o = state.Handles.Get(slot);
            if (o is not null)
                return state.ScriptTypeName(o.GetType());
            return state.Handles.IsDead(slot) ? "destroyed object" : "invalid handle";
        }
        return TypeName(type);
    }
}
