using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pesk.Content.Build;
using Pesk.Content.Publish;
using Pesk.DevServer;

namespace Pesk.Bench;

/// <summary>
/// The start of the published executable to the first frame of the hall, headless, as a player
/// starts it again: the sample's package, its update check and stop-server notice answered by a
/// development server on this machine, a data folder from an earlier start. Frames run back to back
/// (the start-up's own work and the server's answers, not the frame rate's waits). The reference is
/// a .NET hello-world published the same way, from its process start to its exit. Each is the best
/// of several starts, taken in turns; the start-up report of the best start is printed beside them.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int Rounds = 7;

    public string Name => "startup";

    public void Run(BenchReport report)
    {
        var root = Path.Combine(TankGame.RepoRoot, "build", "bench", "startup");
        Directory.CreateDirectory(root);
        var pesk = Publish(Path.Combine(TankGame.RepoRoot, "src", "Desktop", "Pesk.Desktop.csproj"), Path.Combine(root, "pesk"), "Pesk");
        // Outside the repository, so that none of its build settings reach the hello-world.
        var helloRoot = Path.Combine(Path.GetTempPath(), "pesk-bench-hello");
        var hello = Publish(HelloProject(Path.Combine(helloRoot, "src")), Path.Combine(helloRoot, "out"), "Hello");

        var work = Path.Combine(Path.GetTempPath(), "pesk-bench-startup-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(work, "app", "StreamingAssets");
        var data = Path.Combine(work, "data");
        try
        {
            ContentBuilder.Build(new BuildOptions(Path.Combine(TankGame.RepoRoot, "content"), package));
            var release = Path.Combine(work, "release");
            Publisher.Publish(new PublishOptions(package, release));
            var server = new DevServerHost(new DevServerOptions { HttpPort = 0, GamePort = 0, ReleaseDir = release, Quiet = true }, _ => { });
            try
            {
                server.StartAsync().GetAwaiter().GetResult();
                Measure(report, server, package, data, pesk, hello);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Measure(BenchReport report, DevServerHost server, string package, string data, string pesk, string hello)
    {
        var configPath = Path.Combine(package, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["UpdateUrl"] = server.HttpBaseUrl + DevServerHost.UpdatePath;
        config["CheckStopServerUrl"] = server.HttpBaseUrl + DevServerHost.UpdatePath;
        config["GamePort"] = server.GamePort.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(configPath, config.ToJsonString());

        string[] args = ["--headless", "--fast", "--frames", "100000000", "--package", package, "--data", data, "--startup-report"];
        // The first start stages the package into the data folder; the starts measured are later ones.
        StartToHall(pesk, args);
        StartToHall(pesk, args);
        var best = double.MaxValue;
        var bestReport = "";
        var helloBest = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            var (ms, text) = StartToHall(pesk, args);
            if (ms < best)
                (best, bestReport) = (ms, text);
            helloBest = Math.Min(helloBest, StartToExit(hello));
        }
        var paced = double.MaxValue;
        for (var round = 0; round < 3; round++)
            paced = Math.Min(paced, StartToHall(pesk, args.Where(a => a != "--fast").ToArray()).Milliseconds);

        Console.Write(bestReport);
        report.Figure("hello_world", helloBest, "ms");
        report.Figure("to_hall", best, "ms");
        report.Figure("to_hall_at_the_frame_rate", paced, "ms");
        report.Ratio(helloBest / best, 0.15);
    }

    /// <summary>Milliseconds from starting the executable to its report of the first frame of the scripts' scene, and the report.</summary>
    private static (double Milliseconds, string Report) StartToHall(string executable, string[] args)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + executable);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var lines = new List<string>();
        var reached = false;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("start-up report", StringComparison.Ordinal))
                lines.Clear();
            lines.Add(line);
            if (line.Contains("first frame with the scripts' scene", StringComparison.Ordinal))
                reached = true;
            if (line.Contains("total from process start", StringComparison.Ordinal))
                break;
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended.
        }
        process.WaitForExit();
        if (!reached)
            throw new InvalidOperationException("the game did not reach the scripts' scene:\n" + string.Join("\n", lines));
        return (ms, string.Join("\n", lines) + "\n");
    }

    private static double StartToExit(string executable)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + executable);
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Publishes a project for this machine (framework-dependent, precompiled where the project says so); the path of its executable.</summary>
    private static string Publish(string project, string output, string executable)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "-nologo", "-v", "q" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start dotnet");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"publishing {project} failed:\n{stdout.Result}\n{stderr}");
        return Path.Combine(output, executable);
    }

    /// <summary>A console program that prints one line, precompiled as the game is.</summary>
    private static string HelloProject(string folder)
    {
        Directory.CreateDirectory(folder);
        var project = Path.Combine(folder, "Hello.csproj");
        File.WriteAllText(project, """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <PublishReadyToRun>true</PublishReadyToRun>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "System.Console.WriteLine(\"hello, world\");\n");
        return project;
    }
}
