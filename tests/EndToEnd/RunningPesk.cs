using System.Diagnostics;

namespace Pesk.EndToEnd;

/// <summary>The executable running in the background, its output collected line by line; stopped when disposed.</summary>
public sealed class RunningPesk : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    public RunningPesk(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PeskProcess.Executable);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        PeskProcess.SetEnvironment(psi, environment);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything written to standard output and error so far.</summary>
    public List<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToList();
        }
    }

    public string Output => string.Join("\n", Lines);

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    /// <summary>Waits until <paramref name="done"/> holds for the output; false after <paramref name="seconds"/> or when the process ends first.</summary>
    public bool WaitFor(Func<List<string>, bool> done, double seconds = 60)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < seconds)
        {
            if (done(Lines))
                return true;
            if (_process.HasExited)
                return done(Lines);
            Thread.Sleep(50);
        }
        return done(Lines);
    }

    public int Count(string part) => Lines.Count(l => l.Contains(part));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
