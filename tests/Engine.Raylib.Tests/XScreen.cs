using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pesk.Engine.Raylib.Tests;

/// <summary>What the X server shows of a window: the frames that reached the screen, not the GL's back buffer.</summary>
internal sealed partial class XScreen : IDisposable
{
    private const int ZPixmap = 2;
    private readonly nint _display;
    private readonly nint _window;

    public XScreen(string title)
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--name", title]) { RedirectStandardOutput = true };
        using (var p = Process.Start(psi)!)
        {
            var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            p.WaitForExit();
            _window = nint.Parse(id);
        }
        _display = XOpenDisplay(0);
        if (_display == 0)
            throw new InvalidOperationException("no X display");
    }

    /// <summary>The colour at (x, y) from the top left.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var image = XGetImage(_display, _window, x, y, 1, 1, nuint.MaxValue, ZPixmap);
        if (image == 0)
            throw new InvalidOperationException("the window's pixels cannot be read");
        try
        {
            var p = (uint)XGetPixel(image, 0, 0);
            return ((int)(p >> 16) & 255, (int)(p >> 8) & 255, (int)p & 255);
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>The colour at (x, y) once it is <paramref name="expected"/>, or the last one seen after a while: the X server draws in its own time.</summary>
    public (int r, int g, int b) Await(int x, int y, (int r, int g, int b) expected)
    {
        var seen = At(x, y);
        for (var i = 0; i < 100 && seen != expected; i++)
        {
            Thread.Sleep(20);
            seen = At(x, y);
        }
        return seen;
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);
}
