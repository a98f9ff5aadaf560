// Desktop/Testing: script tests (--test, --test-file): each test file in a fresh headless host of
// its own, the test functions in the game's Lua state, the draw list as the tests see it. Uses
// Desktop/Dev (the build), the engine (the null backend, Core, Rendering, UI), Pesk.Lua and the
// Host's App, Scripting and Diagnostics.

using System.Diagnostics;
using System.Reflection;
using Pesk.Desktop.Dev;

namespace Pesk.Desktop.Testing;

/// <summary>
/// <c>Pesk --test DIR</c>: builds DIR like a development run, then runs every DIR/tests/*_test.lua
/// in a fresh headless host of its own (a child process with its own data folder, offline), one
/// line per test, and closes with "N passed, N failed". Exit status 1 when a test failed or a
/// file could not run, 2 when DIR is not a content folder or has no tests.
/// </summary>
internal static class ScriptTestRun
{
    /// <summary>Wall time one file may take before its host is stopped.</summary>
    public static readonly TimeSpan FileLimit = TimeSpan.FromMinutes(5);

    public static int Run(Options options, string dir)
    {
        if (!DevContent.TryOpen(dir, out var content, out var why))
        {
            Console.Error.WriteLine("Pesk: " + why);
            return 2;
        }
        var files = Directory.Exists(content!.TestFolder)
            ? Directory.GetFiles(content.TestFolder, "*_test.lua").Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"Pesk: no script tests in {Path.Combine(dir, "tests")} (files named *_test.lua)");
            return 2;
        }
        if (content.Build(out _, out _) is { } faults)
        {
            Console.Error.WriteLine("Pesk: the content does not build:");
            foreach (var line in faults.Split('\n'))
                Console.Error.WriteLine("  " + line);
            return 1;
        }

        int passed = 0, failed = 0;
        foreach (var file in files)
        {
            var (p, f) = RunFile(options, content, file);
            passed += p;
            failed += f;
        }
        Console.WriteLine($"{passed} passed, {failed} failed");
        return failed > 0 ? 1 : 0;
    }

    private static (int Passed, int Failed) RunFile(Options options, DevContent content, string file)
    {
        var data = Path.Combine(Path.GetTempPath(), "pesk-test-" + Guid.NewGuid().ToString("N"));
        var psi = SelfStart();
        foreach (var a in new[] { "--test-file", file, "--package", content.Package, "--scripts", content.ScriptFolder, "--data", data,
                     "--size", $"{options.Width}x{options.Height}" })
            psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var name = Path.GetFileName(file);
        try
        {
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("the host did not start");
            var stderr = child.StandardError.ReadToEndAsync();
            (int, int)? summary = null;
            var reader = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith(ScriptTestFile.SummaryPrefix, StringComparison.Ordinal))
                    {
                        var counts = line[ScriptTestFile.SummaryPrefix.Length..].Split(' ');
                        summary = (int.Parse(counts[0]), int.Parse(counts[1]));
                    }
                    else if (line.StartsWith("PASS ", StringComparison.Ordinal) || line.StartsWith("FAIL ", StringComparison.Ordinal))
                    {
                        Console.WriteLine(line);
                    }
                }
            });
            if (!child.WaitForExit(FileLimit))
            {
                child.Kill(true);
                child.WaitForExit();
                Console.WriteLine($"FAIL {name}: still running after {FileLimit.TotalMinutes:0} min; stopped");
                return (summary?.Item1 ?? 0, (summary?.Item2 ?? 0) + 1);
            }
            reader.Wait();
            if (summary is { } s)
                return s;
            var tail = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3);
            Console.WriteLine($"FAIL {name}: the host exited with status {child.ExitCode} before it finished: {string.Join(" / ", tail)}");
            return (0, 1);
        }
        finally
        {
            try
            {
                if (Directory.Exists(data))
                    Directory.Delete(data, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>This executable again: the app host, or "dotnet Pesk.dll".</summary>
    private static ProcessStartInfo SelfStart()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(process) != "dotnet")
            return new ProcessStartInfo(process);
        var psi = new ProcessStartInfo(process);
        psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        return psi;
    }
}
