using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pesk.Lua.Native;

namespace Pesk.Bench;

/// <summary>Bare C-API baselines: lua_CFunctions pushed with lua_pushcclosure, no binding layer.</summary>
internal static unsafe class RawLua
{
    /// <summary>Objects the raw property baseline reads, indexed by the slot in its cdata.</summary>
    public static BenchObject[] Objects = [];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Add(nint L)
    {
        var a = LuaApi.lua_tonumber(L, 1);
        var b = LuaApi.lua_tonumber(L, 2);
        LuaApi.lua_pushnumber(L, a + b);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetX(nint L)
    {
        var p = (int*)LuaApi.lua_topointer(L, 1);
        LuaApi.lua_pushnumber(L, Objects[*p].X);
        return 1;
    }

    /// <summary>Sets t[name] = C function, for t a global table created when missing.</summary>
    public static void Register(nint L, string table, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        LuaApi.lua_pushstring(L, table);
        LuaApi.lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_settop(L, -2);
            LuaApi.lua_newtable(L);
            LuaApi.lua_pushstring(L, table);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, LuaApi.LUA_GLOBALSINDEX);
        }
        LuaApi.lua_pushstring(L, name);
        LuaApi.lua_pushcclosure(L, fn, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }
}

/// <summary>The object the property benchmark reads.</summary>
public sealed class BenchObject
{
    public double X { get; set; } = 1.5;
}
