// Engine.Raylib/X11: the window's input events read from the X server on a display connection
// of our own (XInput 2 for buttons, wheel and pointer; core events for keys), through libX11 and
// libXi. Uses the engine's Input and the backend's KeyMap.

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pesk.Engine.Input;
using static Pesk.Engine.Raylib.X11.XlibNative;

namespace Pesk.Engine.Raylib.X11;

/// <summary>
/// The X server's input events for our window, read on a display connection of our own, so
/// that every press and release arrives separately and in order (raylib compares button and
/// key states once a frame, and a press and release between two frames is lost). Mouse buttons,
/// the wheel and pointer motion come as XInput 2 events of the window (taking them there means
/// the window library no longer sees them, and it needs none of them); keys come as core events,
/// which the window library keeps receiving for its text input. Only on X11, with XInput 2.
/// </summary>
internal sealed unsafe class X11InputEvents : IDisposable
{
    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EventSize];
    private Vector2 _pointer;
    // Where the pointer was when the window's events were selected, from the top; fed with the first events.
    private Vector2? _start;
    private bool _disposed;

    private X11InputEvents(nint display, int opcode, nuint window, Vector2? start)
    {
        _display = display;
        _opcode = opcode;
        Window = window;
        _start = start;
    }

    /// <summary>The X window whose events are read.</summary>
    public nuint Window { get; }

    /// <summary>
    /// Opens a connection to the display the window is on and selects the input events of the
    /// window of this process; none, with the reason, where that cannot be done.
    /// </summary>
    public static X11InputEvents? TryOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "not an X11 display";
            return null;
        }
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 or libXi is missing (" + ex.Message + ")";
            return null;
        }
        if (display == 0)
        {
            reason = "the display cannot be opened a second time";
            return null;
        }
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
                return Fail("the X server has no XInput extension", out reason);
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
                return Fail($"the X server has XInput {major}.{minor}, not 2", out reason);
            var window = FindOwnWindow(display);
            if (window == 0)
                return Fail("no window of this process was found", out reason);

            var bits = stackalloc byte[4];
            bits[0] = (byte)((1 << XIButtonPress) | (1 << XIButtonRelease) | (1 << XIMotion));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            var previous = BeginCatchingErrors();
            XISelectEvents(display, window, &mask, 1);
            if (EndCatchingErrors(display, previous) != 0)
                return Fail("the window's pointer events cannot be selected", out reason);
            XSelectInput(display, window, KeyPressMask | KeyReleaseMask);
            // A held key repeats as presses without releases.
            XkbSetDetectableAutoRepeat(display, 1, out _);
            Vector2? start = XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _) != 0
                ? new Vector2(x, y)
                : null;
            XFlush(display);
            reason = "";
            return new X11InputEvents(display, opcode, window, start);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail("libXi is missing (" + ex.Message + ")", out reason);
        }

        X11InputEvents? Fail(string why, out string r)
        {
            XCloseDisplay(display);
            r = why;
            return null;
        }
    }

    /// <summary>
    /// Moves every event that arrived into <paramref name="input"/>, in order: each press and
    /// release after the pointer position it happened at. Window coordinates count from the top.
    /// </summary>
    public void Drain(InputState input, int screenHeight)
    {
        if (_disposed)
            return;
        if (_start is { } start)
        {
            // Until the pointer moves, it is where it was when the window opened.
            _start = null;
            _pointer = new Vector2(start.X, screenHeight - start.Y);
            input.MovePointer(_pointer);
        }
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var type = *(int*)ev;
                if (type == GenericEvent)
                    Device(ev, input, screenHeight);
                else if (type is KeyPress or KeyRelease && KeyMap.FromKeysym(XLookupKeysym(ev, 0)) is { } key)
                {
                    if (type == KeyPress)
                        input.PressKey(key);
                    else
                        input.ReleaseKey(key);
                }
            }
        }
    }

    private void Device(byte* ev, InputState input, int screenHeight)
    {
        if (*(int*)(ev + CookieExtension) != _opcode || XGetEventData(_display, ev) == 0)
            return;
        try
        {
            var kind = *(int*)(ev + CookieType);
            var data = *(byte**)(ev + CookieData);
            if (kind is not (XIButtonPress or XIButtonRelease or XIMotion) || data == null)
                return;
            var at = new Vector2((float)*(double*)(data + DeviceEventX), screenHeight - (float)*(double*)(data + DeviceEventY));
            if (at != _pointer)
            {
                _pointer = at;
                input.MovePointer(at);
            }
            if (kind == XIMotion)
                return;
            var button = *(int*)(data + DeviceDetail);
            // X numbers left, middle, right 1, 2, 3; the wheel is 4 (up) and 5 (down).
            switch (button)
            {
                case 1 or 2 or 3:
                    var engineButton = button switch { 1 => 0, 3 => 1, _ => 2 };
                    if (kind == XIButtonPress)
                        input.PressPointer(engineButton);
                    else
                        input.ReleasePointer(engineButton);
                    break;
                case 4 or 5 when kind == XIButtonPress:
                    input.Scroll(button == 4 ? 1 : -1);
                    break;
            }
        }
        finally
        {
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The top-level window whose _NET_WM_PID is this process, searched from the root.</summary>
    private static nuint FindOwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
            return 0;
        // Windows of other clients may go away while they are looked at.
        var previous = BeginCatchingErrors();
        var found = Search(display, XDefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, 0);
        EndCatchingErrors(display, previous);
        return found;
    }

    private static nuint Search(nint display, nuint window, nuint pidAtom, ulong pid, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) == 0 && data != null)
        {
            var value = items > 0 && format == 32 ? *(ulong*)data : 0;
            XFree(data);
            if (value == pid)
                return window;
        }
        // A window manager puts our window one or two levels down in frames of its own.
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = Search(display, children[i], pidAtom, pid, depth + 1);
                if (w != 0)
                    return w;
            }
            return 0;
        }
        finally
        {
            if (children != null)
                XFree(children);
        }
    }

    private static int s_errors;

    /// <summary>From here X errors are counted instead of ending the process; the handler they replace.</summary>
    private static nint BeginCatchingErrors()
    {
        s_errors = 0;
        return XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
    }

    /// <summary>Waits for the answers to the requests made since, puts <paramref name="previous"/> back and gives the errors counted.</summary>
    private static int EndCatchingErrors(nint display, nint previous)
    {
        XSync(display, 0);
        XSetErrorHandler(previous);
        return s_errors;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        s_errors++;
        return 0;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        XCloseDisplay(_display);
    }
}
