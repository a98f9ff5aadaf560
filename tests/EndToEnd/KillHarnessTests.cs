using System.Collections.Concurrent;
using System.Diagnostics;
using Pesk.DevServer;
using Pesk.Testing.Net;
using Xunit.Abstractions;

namespace Pesk.EndToEnd;

/// <summary>
/// The real game, killed part way through a hot update served slowly by the development
/// server, at points spread over download, verification, unpacking and the switch, chosen by
/// watching its log and data folder. After each kill it starts with the update server down and
/// then up: what loads must be the old content whole or the new content whole, and the start
/// with a server must end fully updated.
/// </summary>
public sealed class KillHarnessTests(KillRelease release, ITestOutputHelper output) : IClassFixture<KillRelease>
{
    private const int ThrottleKBps = 1024;

    /// <summary>A pause before each move of a switch, so that kills can land inside it.</summary>
    private const int SwitchStepMs = 25;

    private sealed record KillPoint(string Phase, string Name, Func<GameFolders, bool> Reached);

    private sealed record Outcome(KillPoint Point, string Landed, string Down, string Up, string? Problem);

    private static IEnumerable<KillPoint> KillPoints()
    {
        yield return new("download", "the list fetched", f => f.Log().Contains("start version 4", StringComparison.Ordinal));
        foreach (var k in new[] { 1, 2, 3, 5, 7, 9, 11, 13 })
            yield return new("download", $"{k} archives in", f => f.Archives() >= k);
        yield return new("verify", "verification started", f => f.Log().Contains("校验压缩包", StringComparison.Ordinal));
        foreach (var k in new[] { 3, 6, 9, 12 })
            yield return new("verify", $"{k} archives verified", f => f.Lines(": verify /") >= k);
        yield return new("unpack", "the stage made", f => Directory.Exists(f.Stages));
        foreach (var k in new[] { 1, 2, 4, 6, 8, 10, 12, 14 })
            yield return new("unpack", $"{k} files staged", f => f.Staged() >= k);
        yield return new("switch", "the journal written", f => File.Exists(f.Journal));
        foreach (var k in new[] { 1, 3, 5, 7, 9, 11, 13, 15 })
            yield return new("switch", $"{k} files switched in", f => f.Switched() >= k);
    }

    [Fact]
    public async Task A_kill_at_any_point_leaves_the_old_content_or_the_new_and_the_next_start_with_a_server_finishes_the_update()
    {
        await using var server = new DevServerHost(
            new DevServerOptions { HttpPort = 0, GamePort = 0, ReleaseDir = release.Release, ThrottleKBps = ThrottleKBps, Quiet = true }, _ => { });
        await server.StartAsync();
        var up = release.PackageFor("up", server.HttpBaseUrl + DevServerHost.UpdatePath);
        var down = release.PackageFor("down", $"http://127.0.0.1:{TestPorts.Unused()}{DevServerHost.UpdatePath}");
        var points = KillPoints().ToList();
        var outcomes = new ConcurrentBag<Outcome>();
        var clock = Stopwatch.StartNew();

        await Parallel.ForEachAsync(points, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 6) }, async (point, _) =>
            outcomes.Add(await Task.Run(() => Scenario(point, up, down))));

        var table = outcomes.OrderBy(o => points.IndexOf(o.Point)).ToList();
        output.WriteLine($"kill harness: {table.Count} kill points, {release.ReleaseBytes / 1024} KiB of archives at {ThrottleKBps} KB/s a connection, {clock.Elapsed.TotalSeconds:0} s");
        foreach (var o in table)
            output.WriteLine($"  {o.Point.Phase,-8} {o.Point.Name,-24} landed in {o.Landed,-9} server down: {o.Down,-8} server up: {o.Up}{(o.Problem is null ? "" : "  PROBLEM: " + o.Problem)}");
        var landed = table.GroupBy(o => o.Landed).ToDictionary(g => g.Key, g => g.Count());
        output.WriteLine("  kills landed: " + string.Join(", ", landed.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        output.WriteLine($"  restarts without the server: {table.Count(o => o.Down == "all old")} all old, {table.Count(o => o.Down == "all new")} all new; "
            + $"with the server: {table.Count(o => o.Up == "all new")} fully updated");

        Assert.All(table, o => Assert.True(o.Problem is null, $"{o.Point.Phase} / {o.Point.Name}: {o.Problem}"));
        Assert.True(table.Count(o => o.Landed != "no kill") >= 30, "fewer than 30 kills landed before the scripts started");
        foreach (var phase in new[] { "download", "verify", "unpack", "switch" })
            Assert.True(landed.GetValueOrDefault(phase) > 0, "no kill landed in " + phase);
    }

    /// <summary>Start, kill at the point, start without the server, start with it.</summary>
    private Outcome Scenario(KillPoint point, string up, string down)
    {
        var folders = new GameFolders(Path.Combine(release.Root, "run-" + Guid.NewGuid().ToString("N")[..8]));
        try
        {
            var landed = KillAt(point, up, folders);
            var (downState, downProblem) = Whole(Play(down, folders));
            var (upState, upProblem) = Whole(Play(up, folders));
            var problem = downProblem ?? upProblem;
            if (problem is null && upState != "all new")
                problem = "the start with the server did not end fully updated";
            if (problem is null && !File.ReadAllBytes(Path.Combine(folders.Data, "hotver.txt")).AsSpan().SequenceEqual(release.ReleaseBaseList))
                problem = "the local list is not the release's base content";
            if (problem is null && (Directory.Exists(folders.Stages) || File.Exists(folders.Journal)))
                problem = "a stage or a journal is left";
            return new Outcome(point, landed, downState, upState, problem);
        }
        catch (Exception ex)
        {
            return new Outcome(point, "?", "?", "?", ex.Message);
        }
        finally
        {
            folders.Dispose();
        }
    }

    /// <summary>Starts the game against the slow server and kills it once the point is reached; where the update was then.</summary>
    private static string KillAt(KillPoint point, string package, GameFolders folders)
    {
        using var game = Start(package, folders, new Dictionary<string, string> { ["PESK_SWITCH_STEP_DELAY_MS"] = SwitchStepMs.ToString() });
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!game.HasExited && DateTime.UtcNow < deadline)
        {
            if (point.Reached(folders))
            {
                game.Kill();
                game.WaitForExit();
                return folders.Phase();
            }
            Thread.Sleep(2);
        }
        if (!game.HasExited)
        {
            game.Kill(true);
            throw new TimeoutException("the first start neither reached the point nor ended");
        }
        return "no kill";
    }

    /// <summary>Runs the game to its end (the probe quits it); its log.</summary>
    private static string Play(string package, GameFolders folders)
    {
        using var game = Start(package, folders, new Dictionary<string, string>());
        if (!game.WaitForExit(90_000))
        {
            game.Kill(true);
            throw new TimeoutException("a start did not end within 90 s:\n" + folders.Log());
        }
        return folders.Log();
    }

    /// <summary>"all old" or "all new" from the probe's line, or the problem with it.</summary>
    private static (string State, string? Problem) Whole(string log)
    {
        var line = log.Split('\n').LastOrDefault(l => l.Contains("PROBE ", StringComparison.Ordinal));
        if (line is null)
            return ("no probe", "the scripts did not start:\n" + string.Join("\n", log.Split('\n').TakeLast(25)));
        var markers = line[(line.IndexOf("PROBE ", StringComparison.Ordinal) + 6)..].Trim().Split(' ')
            .Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var versions = KillRelease.Probed.Select(b => markers.GetValueOrDefault(b, "missing")).Distinct().ToList();
        return versions switch
        {
            ["v1"] => ("all old", null),
            ["v2"] => ("all new", null),
            _ => ("mixed", "a mix loaded: " + line),
        };
    }

    private static Process Start(string package, GameFolders folders, Dictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { PeskProcess.Executable, "--headless", "--frames", "2700", "--package", package, "--data", folders.Root })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>One game's writable folder and what the harness watches in it.</summary>
    private sealed class GameFolders(string root) : IDisposable
    {
        public string Root { get; } = root;

        public string Data => Path.Combine(Root, "StreamingAssets");

        public string Zips => Path.Combine(Root, "Zips");

        public string Stages => Path.Combine(Data, ".staging");

        public string Journal => Path.Combine(Data, ".switch");

        public string Log()
        {
            var path = Path.Combine(Root, "Log", "output_log.txt");
            try
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd();
            }
            catch (IOException)
            {
                return "";
            }
        }

        public int Lines(string part) => Log().Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

        public int Archives() => Count(Zips, "*.zip");

        public int Staged() => Count(Stages, "*");

        /// <summary>Files a switch has moved so far: those the journal names that have left the stage.</summary>
        public int Switched()
        {
            try
            {
                var lines = File.ReadAllLines(Journal);
                if (lines.Length < 4 || lines[^1] != "end")
                    return 0;
                var stage = Path.Combine(Data, lines[1]);
                return lines[2..^1].Count(m => !File.Exists(Path.Combine(stage, m)));
            }
            catch (IOException)
            {
                return 0;
            }
        }

        /// <summary>Where an update stood when the game was killed.</summary>
        public string Phase()
        {
            if (File.Exists(Journal))
                return "switch";
            if (Directory.Exists(Stages))
                return "unpack";
            return Log().Contains("校验压缩包", StringComparison.Ordinal) ? "verify" : "download";
        }

        private static int Count(string folder, string pattern)
        {
            try
            {
                return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Count() : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
