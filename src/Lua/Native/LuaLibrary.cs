using System.Runtime.InteropServices;

namespace Pesk.Lua.Native;

/// <summary>
/// Loads LuaJIT once with RTLD_GLOBAL, so that C modules opened later (cjson, lpeg, socket)
/// resolve their lua_* symbols against it, and where its JIT finds room for machine code
/// (see <see cref="MachineCodeSpace"/>).
/// </summary>
internal static unsafe partial class LuaLibrary
{
    public const string FileName = "libluajit-5.1.so.2";

    private const int RtldNow = 0x002;
    private const int RtldNoLoad = 0x004;
    private const int RtldGlobal = 0x100;

    private static readonly object s_lock = new();
    private static nint s_handle;

    public static nint Handle => s_handle;

    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref s_handle) != 0)
            return;
        lock (s_lock)
        {
            if (s_handle != 0)
                return;
            if (!OperatingSystem.IsLinux())
            {
                s_handle = NativeLibrary.Load(FileName);
                return;
            }
            nint handle;
            fixed (byte* name = "libluajit-5.1.so.2\0"u8)
            {
                handle = dlopen(name, RtldNow | RtldGlobal | RtldNoLoad);
                if (handle == 0)
                {
                    var plugs = MachineCodeSpace.PlugCrowdedGaps();
                    try
                    {
                        handle = dlopen(name, RtldNow | RtldGlobal);
                    }
                    finally
                    {
                        MachineCodeSpace.Unplug(plugs);
                    }
                }
            }
            if (handle == 0)
                throw new DllNotFoundException("cannot load " + FileName + ": " + LastError());
            MachineCodeSpace.Reserve(handle);
            Volatile.Write(ref s_handle, handle);
        }
    }

    /// <summary>Opens a C module library; 0 and the loader's message when it cannot be opened.</summary>
    public static nint TryOpen(string path, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux())
            return NativeLibrary.TryLoad(path, out var h) ? h : 0;
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        nint handle;
        fixed (byte* p = bytes)
            handle = dlopen(p, RtldNow | RtldGlobal);
        if (handle == 0)
            error = LastError();
        return handle;
    }

    /// <summary>Address of an exported symbol, or 0.</summary>
    public static nint Symbol(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;

    private static string LastError()
    {
        var p = dlerror();
        return p == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown error";
    }

    [LibraryImport("libc.so.6")]
    private static partial nint dlopen(byte* file, int mode);

    [LibraryImport("libc.so.6")]
    private static partial byte* dlerror();
}
