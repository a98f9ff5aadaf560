using System.Runtime.InteropServices;
using Pesk.Lua.Native;

namespace Pesk.Lua.Binding;

/// <summary>
/// The error marker: a managed callback that fails returns (message, marker) and the Lua
/// trampoline that called it raises the message at its caller's level.
/// </summary>
internal static unsafe class CallbackErrors
{
    /// <summary>A private address no Lua value can hold unless we push it.</summary>
    public static readonly nint Marker = (nint)NativeMemory.Alloc(1);

    public static int Fail(nint L, string message)
    {
        LuaApi.lua_pushstring(L, message);
        LuaApi.lua_pushlightuserdata(L, (void*)Marker);
        return 2;
    }
}
