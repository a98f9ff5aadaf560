using System.Diagnostics;

namespace Pesk.EndToEnd;

/// <summary>Runs the built executable as a player would, in a child process.</summary>
public static class PeskProcess
{
    public static string RepoRoot { get; } = FindRoot();

    public static string Executable
    {
        get
        {
#if DEBUG
            const string config = "Debug";
#else
            const string config = "Release";
#endif
            return Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "Pesk.dll");
        }
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120) =>
        Start(new[] { "dotnet", Executable }, args, environment, timeoutSeconds);

    /// <summary>Runs the executable on a virtual display of its own (xvfb-run).</summary>
    public static Result RunUnderVirtualDisplay(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? environment = null) =>
        Start(new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", Executable }, args, environment, timeoutSeconds);

    private static Result Start(string[] command, IEnumerable<string> args, IDictionary<string, string?>? environment, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var c in command.Skip(1))
            psi.ArgumentList.Add(c);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        SetEnvironment(psi, environment);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"Pesk did not exit within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sets <paramref name="environment"/> on <paramref name="psi"/>; a null value removes the variable.</summary>
    public static void SetEnvironment(ProcessStartInfo psi, IEnumerable<KeyValuePair<string, string?>>? environment)
    {
        foreach (var (k, v) in environment ?? [])
        {
            if (v is null)
                psi.Environment.Remove(k);
            else
                psi.Environment[k] = v;
        }
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pesk.sln not found above " + AppContext.BaseDirectory);
    }
}
