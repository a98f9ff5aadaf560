// Lua/Native: the LuaJIT C API, loading the library and keeping room for its machine code. Uses
// nothing else; public so that src/Lua.Modules can build modules on the C API.

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Pesk.Lua.Native;

/// <summary>
/// The LuaJIT 2.1 C API, blittable signatures only. Functions that neither run a collection
/// step (which can run finalizers) nor call back into managed code are marked
/// <see cref="SuppressGCTransitionAttribute"/>. Nothing here may be called so that it raises a
/// Lua error while managed frames are on the stack: use raw access or a protected call.
/// </summary>
public static unsafe partial class LuaApi
{
    public const string Library = LuaLibrary.FileName;

    /// <summary>
    /// Pseudo-indices: they name tables that are not stack slots, yet are accepted where an index
    /// is expected. They do not shift as values are pushed or popped.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Codes returned by lua_type. LUA_TNONE means the index lies beyond the top of the stack,
    /// whereas LUA_TNIL means a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>LuaJIT's FFI cdata.</summary>
    public const int LUA_TCDATA = 10;

    /// <summary>
    /// Statuses returned by lua_pcall, luaL_loadbuffer and lua_status. After a failed call or load,
    /// the error value is on top of the stack and still has to be popped.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Values for the "what" argument of lua_gc. LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB
    /// the remaining bytes, so results 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Special results for references: luaL_ref returns LUA_REFNIL when the value is nil, and
    /// LUA_NOREF is never returned, so it can mark "no reference". luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// An explicit static constructor runs before the first static method is called, so the library
    /// is loaded before any import resolves. Reading the constants does not trigger it.
    /// </summary>
    static LuaApi() => LuaLibrary.EnsureLoaded();

    /// <summary>
    /// Upvalues are numbered from 1 downwards past the globals index: upvalue 1 is -10003, upvalue
    /// 2 is -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [LibraryImport(Library)] public static partial nint luaL_newstate();
    /// <summary>
    /// Runs pending finalizers, which may call managed code, so it keeps the normal GC transition.
    /// L and every reference into the state are invalid afterwards.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);

    // stack
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    /// <summary>Grows the stack by reallocating it: no collection step, no Lua code (a failure to grow raises, as before).</summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_checkstack(nint L, int size);

    // reading
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    /// <summary>Converts numbers in place, which allocates: not for table keys during traversal.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary><c>lua_tolstring</c> for a value that is a string (it converts nothing, so it runs no collection step).</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tolstring_of_string(nint L, int idx, nuint* len);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library)] public static partial nint lua_tothread(nint L, int idx);

    // pushing
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    /// <summary>
    /// Lua numbers are doubles, so integers beyond 2^53 in magnitude can lose precision.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, nint fn, int n);
    [LibraryImport(Library)] public static partial int lua_pushthread(nint L);

    // tables (raw access only: no metamethods, no errors)
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    /// <summary>May grow the table, but runs no collection step.</summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_next(nint L, int idx);
    /// <summary>
    /// Pushes nothing and returns 0 when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int idx);

    // calls and chunks
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);
    [LibraryImport(Library)] public static partial int lua_status(nint L);

    // references
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);

    /// <summary>
    /// Setting the top to -n - 1 drops n values: n = 1 gives -2, which makes the second value the
    /// new top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    /// <summary>Pushes a string as UTF-8; a null string pushes nil.</summary>
    public static void lua_pushstring(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length <= 128)
        {
            // One UTF-16 unit needs at most 3 bytes in UTF-8 (a surrogate pair takes 4 for two
            // units), so 128 units always fit in 384 bytes. Longer strings take the heap path.
            byte* buf = stackalloc byte[128 * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, 128 * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void lua_pushbytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted in place), or null.</summary>
    public static string? lua_tostring(nint L, int idx)
    {
        // Copies the text while it is still on the stack, since the native pointer may die once
        // the value is popped. Malformed UTF-8 decodes to replacement characters, so read binary
        // data with lua_tobytes.
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, or null.</summary>
    public static byte[]? lua_tobytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // A length above int.MaxValue throws OverflowException instead of being cut short.
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// Compiles the chunk without running it; on LUA_OK the function is on top of the stack.
    /// </summary>
    public static int luaL_loadbuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The name is passed as a C string and needs a terminating zero, whereas the code travels
        // with its length and may contain zero bytes.
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, c, (nuint)code.Length, n);
    }

    /// <summary>The name Lua uses for a type code.</summary>
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "unknown",
    };
}
