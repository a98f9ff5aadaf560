using System.Diagnostics;

namespace Pesk.EndToEnd;

/// <summary>An X display of its own (xvfb-run), for a game window that a test drives with xdotool.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string _file = Path.Combine(Path.GetTempPath(), "pesk-display-" + Guid.NewGuid().ToString("N"));

    public VirtualDisplay()
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "sh", "-c", $"echo \"$DISPLAY $XAUTHORITY\" > '{_file}.part' && mv '{_file}.part' '{_file}' && exec sleep 600" })
            psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        var clock = Stopwatch.StartNew();
        while (!File.Exists(_file))
        {
            if (_server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("the virtual display did not start: " + _server.StandardError.ReadToEnd());
            Thread.Sleep(20);
        }
        var parts = File.ReadAllText(_file).Trim().Split(' ', 2);
        Display = parts[0];
        Authority = parts.Length > 1 ? parts[1] : "";
    }

    public string Display { get; }

    public string Authority { get; }

    /// <summary>What a program needs to reach this display.</summary>
    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display, ["XAUTHORITY"] = Authority, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Starts the executable with <paramref name="args"/> on this display, its output and errors redirected.</summary>
    public Process StartPesk(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PeskProcess.Executable);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        PeskProcess.SetEnvironment(psi, Environment);
        return Process.Start(psi)!;
    }

    /// <summary>Runs xdotool on this display; its output.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        PeskProcess.SetEnvironment(psi, Environment);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
                _server.Kill(entireProcessTree: true);
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        File.Delete(_file);
    }
}
