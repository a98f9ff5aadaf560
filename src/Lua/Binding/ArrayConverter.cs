using Pesk.Lua.Native;

namespace Pesk.Lua.Binding;

/// <summary>Arrays cross as Lua sequences (1-based tables), element by element.</summary>
internal static class ArrayConverter<TElement>
{
    public static bool TryRead(LuaState state, nint L, int index, out TElement[]? value)
    {
        var type = LuaApi.lua_type(L, index);
        if (type == LuaApi.LUA_TNIL || type == LuaApi.LUA_TNONE)
        {
            value = null;
            return true;
        }
        if (type != LuaApi.LUA_TTABLE)
        {
            value = null;
            return LuaMarshal.TryReadHandleObject(state, L, index, out value);
        }
        if (index < 0)
            index = LuaApi.lua_gettop(L) + index + 1;
        var n = (int)LuaApi.lua_objlen(L, index);
        var result = new TElement[n];
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, index, i + 1);
            var ok = LuaMarshal.TryRead(state, L, -1, out result[i]);
            LuaApi.lua_settop(L, -2);
            if (!ok)
            {
                value = null;
                return false;
            }
        }
        value = result;
        return true;
    }

    public static void Push(LuaState state, nint L, TElement[]? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, value.Length, 0);
        for (var i = 0; i < value.Length; i++)
        {
            LuaMarshal.Push(state, L, value[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }
}
