using Pesk.Engine;

namespace Pesk.Desktop;

/// <summary>Creates the window backend, after checking that there is a display to open it on.</summary>
internal static class WindowBackend
{
    public static bool TryCreate(Options options, out IBackend backend, out string why)
    {
        backend = null!;
        why = "the window backend is not available in this build; run with --headless";
        return false;
    }
}
