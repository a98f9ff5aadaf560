// Lua/Binding: how host members become Lua functions: one native entry, typed thunks made at
// registration, marshalling, overloads, member accessors and the error marker. Uses Native and
// Objects.

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pesk.Lua.Native;

namespace Pesk.Lua.Binding;

/// <summary>
/// Every managed callback of every state, by id. Lua holds one C closure per callback whose
/// first upvalue is the id; <see cref="Dispatch"/> is the single native entry point.
/// </summary>
internal static unsafe class CallbackTable
{
    private static readonly object s_lock = new();
    private static LuaCallback?[] s_entries = new LuaCallback?[256];
    private static int s_count;
    private static readonly Stack<int> s_free = new();
    private static SlotAccessor?[] s_accessors = new SlotAccessor?[256];

    public static delegate* unmanaged[Cdecl]<nint, int> Entry => &Dispatch;

    public static int Add(LuaCallback callback)
    {
        lock (s_lock)
        {
            int id;
            if (s_free.Count > 0)
                id = s_free.Pop();
            else
            {
                id = s_count++;
                if (id == s_entries.Length)
                {
                    var grown = new LuaCallback?[s_entries.Length * 2];
                    Array.Copy(s_entries, grown, s_entries.Length);
                    Volatile.Write(ref s_entries, grown);
                }
            }
            s_entries[id] = callback;
            if (callback is SlotAccessor accessor)
            {
                if (id >= s_accessors.Length)
                {
                    var grown = new SlotAccessor?[Math.Max(s_accessors.Length * 2, id + 1)];
                    Array.Copy(s_accessors, grown, s_accessors.Length);
                    Volatile.Write(ref s_accessors, grown);
                }
                s_accessors[id] = accessor;
            }
            return id;
        }
    }

    public static LuaCallback? Get(int id)
    {
        var entries = Volatile.Read(ref s_entries);
        return (uint)id < (uint)entries.Length ? entries[id] : null;
    }

    /// <summary>Replaces a method's callback (by an overload set); accessors are never replaced.</summary>
    public static void Replace(int id, LuaCallback callback)
    {
        lock (s_lock)
            s_entries[id] = callback;
    }

    public static void Remove(IEnumerable<int> ids)
    {
        lock (s_lock)
        {
            foreach (var id in ids)
            {
                if (s_entries[id] is null)
                    continue;
                s_entries[id] = null;
                if (id < s_accessors.Length)
                    s_accessors[id] = null;
                s_free.Push(id);
            }
        }
    }

    /// <summary>Pushes the C closure of callback <paramref name="id"/>.</summary>
    public static void PushClosure(nint L, int id)
    {
        LuaApi.lua_pushinteger(L, id);
        LuaApi.lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>Pushes the shared C entry of instance getters and setters.</summary>
    public static void PushAccessorEntry(nint L) => LuaApi.lua_pushcclosure(L, &DispatchAccessor, 0);

    /// <summary>Instance member access: argument 1 is slot * <see cref="SlotAccessor.Scale"/> + accessor id.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchAccessor(nint L)
    {
        try
        {
            var code = (long)LuaApi.lua_tonumberx(L, 1, null);
            var accessor = Accessor((int)(code & (SlotAccessor.Scale - 1)));
            if (accessor is null)
                return CallbackErrors.Fail(L, "host member is no longer available");
            return Run(accessor, L, (int)(code / SlotAccessor.Scale));
        }
        catch (Exception ex)
        {
            return Failed(L, ex);
        }
    }

    /// <summary>Address of <see cref="FastGetNumber"/>, for the FFI.</summary>
    public static nint FastGetNumberAddress => (nint)(delegate* unmanaged[Cdecl]<int, int, int*, double>)&FastGetNumber;

    /// <summary>
    /// A numeric instance getter called from Lua through the FFI: no Lua stack, no errors. Sets
    /// *failed when it cannot answer (object gone, getter failed, or the getter wanted the Lua
    /// state); Lua then reads through the C entry, which reports the error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double FastGetNumber(int slot, int id, int* failed)
    {
        try
        {
            if (Accessor(id) is { } accessor)
            {
                var state = accessor.State;
                state.FastCalls++;
                try
                {
                    if (accessor.TryReadNumber(slot, out var value))
                    {
                        *failed = 0;
                        return value;
                    }
                }
                finally
                {
                    state.FastCalls--;
                }
            }
        }
        catch (Exception)
        {
            // Read again through the C entry, which turns the failure into a Lua error.
        }
        *failed = 1;
        return 0;
    }

    /// <summary>Address of <see cref="FastGetValue"/>, for the FFI.</summary>
    public static nint FastGetValueAddress => (nint)(delegate* unmanaged[Cdecl]<int, int, byte*, int>)&FastGetValue;

    /// <summary>
    /// An instance getter whose result is a value type, called through the FFI with a value cdata
    /// that Lua made for the result: 1 when the value was written into it, 0 when Lua must read
    /// through the C entry instead (as for <see cref="FastGetNumber"/>).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FastGetValue(int slot, int id, byte* value)
    {
        try
        {
            if (Accessor(id) is { } accessor)
            {
                var state = accessor.State;
                state.FastCalls++;
                try
                {
                    return accessor.TryReadValue(slot, value) ? 1 : 0;
                }
                finally
                {
                    state.FastCalls--;
                }
            }
        }
        catch (Exception)
        {
            // Read again through the C entry.
        }
        return 0;
    }

    /// <summary>Address of <see cref="FastGetValueNumber"/>, for the FFI.</summary>
    public static nint FastGetValueNumberAddress => (nint)(delegate* unmanaged[Cdecl]<int, byte*, int*, double>)&FastGetValueNumber;

    /// <summary>A numeric member of a value type, called through the FFI with the value's cdata; sets *failed as <see cref="FastGetNumber"/> does.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double FastGetValueNumber(int id, byte* value, int* failed)
    {
        try
        {
            if (Get(id) is IValueNumberGetter getter and LuaCallback callback)
            {
                var state = callback.State;
                state.FastCalls++;
                try
                {
                    if (getter.TryReadNumber(value, out var number))
                    {
                        *failed = 0;
                        return number;
                    }
                }
                finally
                {
                    state.FastCalls--;
                }
            }
        }
        catch (Exception)
        {
            // Read again through the C entry.
        }
        *failed = 1;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        try
        {
            var callback = Get((int)LuaApi.lua_tointeger(L, LuaApi.LUA_GLOBALSINDEX - 1));
            if (callback is null)
                return CallbackErrors.Fail(L, "host function is no longer available");
            return Run(callback, L, -1);
        }
        catch (Exception ex)
        {
            return Failed(L, ex);
        }
    }

    private static SlotAccessor? Accessor(int id)
    {
        var accessors = Volatile.Read(ref s_accessors);
        return (uint)id < (uint)accessors.Length ? accessors[id] : null;
    }

    /// <summary>Runs a callback with <paramref name="L"/> as its state's active thread (an accessor on <paramref name="slot"/> when it is not negative); a managed failure becomes the callback's error.</summary>
    private static int Run(LuaCallback callback, nint L, int slot)
    {
        var state = callback.State;
        var outer = state.ActiveThread;
        state.ActiveThread = L;
        int results;
        try
        {
            results = slot >= 0 ? ((SlotAccessor)callback).InvokeSlot(L, slot) : callback.Invoke(L);
        }
        catch (Exception ex)
        {
            results = CallbackErrors.Fail(L, callback.Name + ": " + ex.GetType().Name + ": " + ex.Message);
        }
        state.ActiveThread = outer;
        return results;
    }

    /// <summary>The last resort of a C entry: report <paramref name="ex"/>, and never let an exception reach Lua.</summary>
    private static int Failed(nint L, Exception ex)
    {
        try
        {
            return CallbackErrors.Fail(L, ex.Message);
        }
        catch
        {
            return 0;
        }
    }
}
