using System.Diagnostics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Desktop.Testing;

/// <summary>
/// One test file in this host: the game starts as usual (headless, offline), and once "Main" has
/// run the file is loaded into the game's Lua state and each of its test_* functions runs in
/// turn, the frame loop stepped by the host at 1/30 s of game time a frame. A test fails on an
/// error (an assertion's included), a script error of the game while it runs, or when it takes
/// more than <see cref="TestLimit"/> of game time. One line per test on standard output, then a
/// summary line for the runner.
/// </summary>
internal sealed class ScriptTestFile(Runtime runtime, HeadlessBackend backend, string file)
{
    public const double Frame = 1.0 / 30;

    /// <summary>Game time a single test may take.</summary>
    public static readonly TimeSpan TestLimit = TimeSpan.FromSeconds(120);

    /// <summary>The line the runner reads the counts from.</summary>
    public const string SummaryPrefix = "#pesk-test-summary ";

    private readonly string _name = Path.GetFileName(file);
    private int _frame;

    public int Run()
    {
        var (passed, failed) = RunTests();
        Console.WriteLine($"{SummaryPrefix}{passed} {failed}");
        runtime.Shutdown();
        return failed > 0 ? 1 : 0;
    }

    private (int Passed, int Failed) RunTests()
    {
        var wall = Stopwatch.StartNew();
        while (ScriptStatus.Starts == 0)
        {
            if (wall.Elapsed > Program.StartupLimit)
                return Fail($"the scripts did not start within {Program.StartupLimit.TotalSeconds:0} s");
            Tick();
        }
        if (ScriptStatus.StartError is { } startError)
            return Fail("the scripts could not start: " + ErrorScreen.Split(startError).Headline);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        if (lua is null)
            return Fail("the scripts have no Lua state");

        TestHost.Register(lua, runtime, backend);
        var errors = new List<string>();
        lua.ErrorReported += errors.Add;
        if (!lua.DoString(TestHarness.Code, TestHarness.ChunkName))
            return Fail("the test functions did not load: " + First(errors));
        var full = Path.GetFullPath(file);
        errors.Clear();
        if (!lua.DoFile(full))
            return Fail("does not load: " + First(errors));
        using var list = lua.GetFunction("__pesk_test_list");
        var names = (list?.Invoke<string, string>("@" + lua.Loader.GetChunkName(full)) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
            return Fail("defines no test_ functions");

        using var begin = lua.GetFunction("__pesk_test_begin")!;
        using var step = lua.GetFunction("__pesk_test_step")!;
        int passed = 0, failed = 0;
        foreach (var name in names)
        {
            errors.Clear();
            var started = _frame;
            begin.Call(name, (double)_frame, (double)runtime.Time.Time);
            string status;
            while (true)
            {
                status = step.Invoke<double, double, string>(_frame, runtime.Time.Time) ?? "failed\tthe test runner lost the test\t";
                if (status != "running")
                    break;
                if (errors.Count > 0)
                {
                    status = "failed\ta script error while the test ran: " + errors[0] + "\t";
                    break;
                }
                if ((_frame - started) * Frame > TestLimit.TotalSeconds)
                {
                    status = $"failed\tnot done after {TestLimit.TotalSeconds:0} s of game time\t";
                    break;
                }
                Tick();
            }
            if (status == "passed" && errors.Count > 0)
                status = "failed\ta script error while the test ran: " + errors[0] + "\t";
            var seconds = (_frame - started) * Frame;
            if (status == "passed")
            {
                passed++;
                Console.WriteLine($"PASS {_name} {name} ({seconds:0.0} s)");
            }
            else
            {
                failed++;
                var parts = status.Split('\t');
                var message = parts.Length > 1 ? parts[1] : status;
                Console.WriteLine($"FAIL {_name} {name}: {FirstLine(message)}");
                EngineLog.Error($"test {_name} {name} failed: {message}\n{(parts.Length > 2 ? parts[2] : "")}");
            }
        }
        lua.ErrorReported -= errors.Add;
        return (passed, failed);
    }

    private void Tick()
    {
        backend.Advance(Frame);
        runtime.Tick(Frame);
        _frame++;
        // Socket completions and file reads arrive on worker threads, in real time.
        Thread.Sleep(1);
    }

    private (int, int) Fail(string why)
    {
        Console.WriteLine($"FAIL {_name}: {FirstLine(why)}");
        EngineLog.Error($"test file {_name}: {why}");
        return (0, 1);
    }

    private static string First(List<string> errors) => errors.Count > 0 ? errors[0] : "(no message)";

    private static string FirstLine(string text)
    {
        var newline = text.IndexOf('\n');
        return (newline < 0 ? text : text[..newline]).Trim();
    }
}
