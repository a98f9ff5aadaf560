using Pesk.Engine.Backend;
using Pesk.Engine.Raylib;

namespace Pesk.Desktop;

/// <summary>Creates the window backend, after checking that there is a display to open it on.</summary>
internal static class WindowBackend
{
    public static bool TryCreate(Options options, out IBackend backend, out string why)
    {
        backend = null!;
        if (!RaylibBackend.TryCreate(new RaylibWindowOptions { Title = "Pesk", Width = options.Width, Height = options.Height }, out var window, out why))
            return false;
        backend = window!;
        return true;
    }
}
