using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pesk.Engine.Raylib.Tests;

public sealed partial class DisplayCheckTests
{
    [Fact]
    public void No_display_is_refused_with_a_message_naming_headless_and_Xvfb()
    {
        Assert.False(DisplayCheck.TryCheck(static _ => null, out var error));
        Assert.Contains("--headless", error);
        Assert.Contains("xvfb-run", error);
    }

    [Fact]
    public void A_display_whose_server_does_not_answer_is_refused()
    {
        Assert.False(DisplayCheck.TryCheck(static name => name == "DISPLAY" ? ":4711" : null, out var error));
        Assert.Contains("does not answer", error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public void The_running_display_passes()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "window tests run under a display (xvfb-run)");
        Assert.True(DisplayCheck.TryCheck(out var error), error);
    }

    [Fact]
    public void After_a_check_the_server_stays_up_for_the_window_that_follows()
    {
        // Xvfb resets when its last client leaves and refuses connections meanwhile; the check's
        // connection stays open so that the window opened next is not refused.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 64x64x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var display = ":" + server.StandardOutput.ReadLine();
            Assert.True(DisplayCheck.TryCheck(name => name == "DISPLAY" ? display : null, out var error), error);
            var refused = 0;
            for (var i = 0; i < 300; i++)
            {
                var handle = XOpenDisplay(display);
                if (handle == IntPtr.Zero)
                    refused++;
                else
                    XCloseDisplay(handle);
            }
            Assert.Equal(0, refused);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
