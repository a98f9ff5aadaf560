using Pesk.Lua.Binding;

namespace Pesk.Lua;

/// <summary>
/// A script function handle. Calls are protected: a script error is logged to the engine log
/// with its traceback and the call returns the default result. Calling a released handle, or
/// one whose state is closed, does nothing. The typed forms allocate nothing managed for
/// numbers, booleans and host objects already known to the state.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    public void Call()
    {
        var s = State;
        if (s is null)
            return;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return;
        var ok = s.Execute(L, extra, 0, 0);
        s.EndCall(L, extra + (ok ? 0 : 1));
    }

    public void Call<T1>(T1 a1)
    {
        var s = State;
        if (s is null)
            return;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return;
        LuaMarshal.Push(s, L, a1);
        var ok = s.Execute(L, extra, 1, 0);
        s.EndCall(L, extra + (ok ? 0 : 1));
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = State;
        if (s is null)
            return;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        var ok = s.Execute(L, extra, 2, 0);
        s.EndCall(L, extra + (ok ? 0 : 1));
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        if (s is null)
            return;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        var ok = s.Execute(L, extra, 3, 0);
        s.EndCall(L, extra + (ok ? 0 : 1));
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = State;
        if (s is null)
            return;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        var ok = s.Execute(L, extra, 4, 0);
        s.EndCall(L, extra + (ok ? 0 : 1));
    }

    /// <summary>Calls and returns the first result as <typeparamref name="R"/> (the default when absent or on error).</summary>
    public R? Invoke<R>()
    {
        var s = State;
        if (s is null)
            return default;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return default;
        var ok = s.Execute(L, extra, 0, 1);
        var result = ok ? s.ReadResult<R>(L) : default;
        s.EndCall(L, extra + 1);
        return result;
    }

    public R? Invoke<T1, R>(T1 a1)
    {
        var s = State;
        if (s is null)
            return default;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return default;
        LuaMarshal.Push(s, L, a1);
        var ok = s.Execute(L, extra, 1, 1);
        var result = ok ? s.ReadResult<R>(L) : default;
        s.EndCall(L, extra + 1);
        return result;
    }

    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        var s = State;
        if (s is null)
            return default;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return default;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        var ok = s.Execute(L, extra, 2, 1);
        var result = ok ? s.ReadResult<R>(L) : default;
        s.EndCall(L, extra + 1);
        return result;
    }

    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        if (s is null)
            return default;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return default;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        var ok = s.Execute(L, extra, 3, 1);
        var result = ok ? s.ReadResult<R>(L) : default;
        s.EndCall(L, extra + 1);
        return result;
    }

    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = State;
        if (s is null)
            return default;
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return default;
        LuaMarshal.Push(s, L, a1);
        LuaMarshal.Push(s, L, a2);
        LuaMarshal.Push(s, L, a3);
        LuaMarshal.Push(s, L, a4);
        var ok = s.Execute(L, extra, 4, 1);
        var result = ok ? s.ReadResult<R>(L) : default;
        s.EndCall(L, extra + 1);
        return result;
    }

    /// <summary>
    /// Calls with the given values and returns every result (numbers as double, tables and
    /// functions as references, host objects as themselves); empty when the call failed or did nothing.
    /// </summary>
    public object?[] CallAll(params object?[] args)
    {
        var s = State;
        if (s is null)
            return [];
        var extra = s.BeginCall(Reference, out var L);
        if (extra < 0)
            return [];
        var function = Native.LuaApi.lua_gettop(L);
        foreach (var a in args)
            LuaMarshal.PushObject(s, L, a);
        var results = s.Execute(L, extra, args.Length, Native.LuaApi.LUA_MULTRET) ? s.ReadResults(L, function) : [];
        s.EndCallAt(L, function - 1 - extra);
        return results;
    }

    /// <summary>The first of boxed results as <typeparamref name="R"/>; Lua numbers convert to any numeric type or enum.</summary>
    internal static R? FirstResult<R>(object?[] results)
    {
        if (results.Length == 0)
            return default;
        var value = results[0];
        if (value is R r)
            return r;
        if (value is double d)
        {
            var type = Nullable.GetUnderlyingType(typeof(R)) ?? typeof(R);
            if (type.IsEnum)
                return (R)Enum.ToObject(type, (long)d);
            if (type == typeof(double) || type == typeof(float))
                return (R)Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
            if (type.IsPrimitive && type != typeof(bool) && type != typeof(nint) && type != typeof(nuint))
                return (R)Convert.ChangeType((long)d, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        return default;
    }
}
