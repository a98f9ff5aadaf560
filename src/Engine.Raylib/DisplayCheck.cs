using System.Runtime.InteropServices;

namespace Pesk.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries (it crashes inside window creation
/// when there is no display): on Linux a DISPLAY whose X server answers, or a Wayland display.
/// The first connection that answers stays open for the life of the process: an X server left
/// without clients resets and refuses connections meanwhile (Xvfb does), so a window opened
/// right after a check that closed its connection could meet a refusal and crash.
/// </summary>
public static class DisplayCheck
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Held = [];

    /// <summary>Checks the display named by the process environment.</summary>
    public static bool TryCheck(out string error) => TryCheck(static name => Environment.GetEnvironmentVariable(name), out error);

    /// <summary>Checks the display named by <paramref name="environment"/>; <paramref name="error"/> says what to do instead.</summary>
    public static bool TryCheck(Func<string, string?> environment, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland))
                return true;
            error = Message("no display is set (DISPLAY and WAYLAND_DISPLAY are empty)");
            return false;
        }
        if (!TryOpenX(display, out var why))
        {
            if (!string.IsNullOrEmpty(wayland))
                return true;
            error = Message(why);
            return false;
        }
        return true;
    }

    private static string Message(string why) =>
        $"Pesk cannot open a window: {why}. Run with --headless to play without a window, or under a virtual display: xvfb-run -a <command>.";

    private static unsafe bool TryOpenX(string display, out string why)
    {
        why = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            why = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        // The library stays loaded: the window code uses it next.
        lock (Gate)
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                why = "the X11 library lacks XOpenDisplay";
                return false;
            }
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                // A server that is starting or busy may refuse a first connection; ask a few times.
                var handle = IntPtr.Zero;
                for (var attempt = 0; attempt < 5 && handle == IntPtr.Zero; attempt++)
                {
                    if (attempt > 0)
                        Thread.Sleep(100);
                    handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                }
                if (handle == IntPtr.Zero)
                {
                    why = $"the X server of DISPLAY={display} does not answer";
                    return false;
                }
                if (!Held.Add(display))
                    ((delegate* unmanaged<IntPtr, int>)close)(handle);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}
