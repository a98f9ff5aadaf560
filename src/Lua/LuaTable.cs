/*
 * Gives host code typed access to a Lua table through the reference kept by the base class. Every
 * access takes the state pointer and current stack top from BeginAccess, pushes the table, works
 * on it by negative index and then restores the top. When State is null or BeginAccess refuses,
 * reads give 0 or default and writes do nothing.
 */
using Pesk.Lua.Binding;
using Pesk.Lua.Native;

namespace Pesk.Lua;

/// <summary>A reference to a Lua table; reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>The border of the table's sequence part (Lua's # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var s = State;
            if (s is null || !s.BeginAccess(out var L, out var top))
                return 0;
            TryPush(s, L);
            var n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_settop(L, top);
            return n;
        }
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>
    /// The index goes to Lua unchanged, so a sequence's first element is 1, not 0.
    /// </summary>
    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key)
    {
        var s = State;
        if (s is null || !s.BeginAccess(out var L, out var top))
            return default;
        TryPush(s, L);
        LuaApi.lua_pushstring(L, key);
        // The key lies above the table, hence -2; the value found replaces the key at -1.
        LuaApi.lua_rawget(L, -2);
        LuaMarshal.TryRead(s, L, -1, out T value);
        LuaApi.lua_settop(L, top);
        return value;
    }

    public T? Get<T>(int index)
    {
        var s = State;
        if (s is null || !s.BeginAccess(out var L, out var top))
            return default;
        TryPush(s, L);
        LuaApi.lua_rawgeti(L, -1, index);
        LuaMarshal.TryRead(s, L, -1, out T value);
        LuaApi.lua_settop(L, top);
        return value;
    }

    public void Set<T>(string key, T value)
    {
        var s = State;
        if (s is null || !s.BeginAccess(out var L, out var top))
            return;
        TryPush(s, L);
        LuaApi.lua_pushstring(L, key);
        LuaMarshal.Push(s, L, value);
        // With key and value pushed, the table is at -3. The call pops both, and a nil value
        // removes the entry.
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    public void Set<T>(int index, T value)
    {
        var s = State;
        if (s is null || !s.BeginAccess(out var L, out var top))
            return;
        TryPush(s, L);
        LuaMarshal.Push(s, L, value);
        LuaApi.lua_rawseti(L, -2, index);
        LuaApi.lua_settop(L, top);
    }
}
