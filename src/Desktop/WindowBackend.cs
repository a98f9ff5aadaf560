using Pesk.Engine;

namespace Pesk.Desktop;

/// <summary>Creates the window backend, after checking that there is a display to open it on.</summary>
internal static class WindowBackend
{
    public static bool TryCreate(Options options, out IBackend backend, out string why)
    {
        backend = null!;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "there is no display to open a window on (DISPLAY is not set). Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Desktop";
            return false;
        }
        why = "the window backend is not available in this build; run with --headless";
        return false;
    }
}
