namespace Pesk.EndToEnd;

/// <summary>Pesk --test: script tests driving the real host, each file in a host of its own.</summary>
public sealed class ScriptTestRunTests
{
    private const string Config = """
        {"Channel":"Default","ChannelCode":"PESKA10001","LuaBundleMode":"true","UpdateMode":"true","UpdateCheck":"true",
         "UpdateUrl":"http://127.0.0.1:9/x","CheckStopServerUrl":"http://127.0.0.1:9/x","GM":"true","Visitor":"true",
         "Environment":"TEST","VersionFlag":"TEST","ExcuteEnvironment":"DEFAULT","isReleaseEnvironment":"false",
         "isGameDotEnable":"false","GameIp":"127.0.0.1","GamePort":"7778","WebIp":"127.0.0.1","WebPort":"9"}
        """;

    /// <summary>A small game: Main makes a counter that counts frames and a label, and keeps a table of its own.</summary>
    private static string Game(TempFolders f, string main, params (string Name, string Code)[] tests)
    {
        var dir = Path.Combine(f.Root, "game");
        Directory.CreateDirectory(Path.Combine(dir, "lua"));
        Directory.CreateDirectory(Path.Combine(dir, "tests"));
        File.WriteAllText(Path.Combine(dir, "config.txt"), Config);
        File.WriteAllText(Path.Combine(dir, "lua", "Main.lua"), main);
        foreach (var (name, code) in tests)
            File.WriteAllText(Path.Combine(dir, "tests", name), code);
        return dir;
    }

    private const string CountingMain = """
        Game = { frames = 0 }
        function Main()
          UpdateBeat:Add(function() Game.frames = Game.frames + 1 end)
          Game.started = Engine.Time.time
        end
        """;

    [Fact]
    public void One_passing_and_one_failing_test_are_both_reported_and_the_run_exits_1()
    {
        using var f = new TempFolders();
        var dir = Game(f, CountingMain, ("counter_test.lua", """
            function test_frames_pass_as_the_test_steps()
              local before = Game.frames
              step(5)
              assert_equal(before + 5, Game.frames)
              wait(1)
              assert_true(Game.frames >= before + 35, "30 frames a second of game time")
            end

            function test_an_assertion_fails_with_what_was_expected()
              assert_equal("two", "one", "the label")
            end
            """));

        var r = PeskProcess.Run(["--test", dir]);

        Assert.True(r.ExitCode == 1, r.StdOut + r.StdErr);
        var lines = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("PASS counter_test.lua test_frames_pass_as_the_test_steps", lines[0]);
        Assert.Equal("FAIL counter_test.lua test_an_assertion_fails_with_what_was_expected: "
            + "tests/counter_test.lua:10: the label: expected \"two\", got \"one\"", lines[1]);
        Assert.Equal("1 passed, 1 failed", lines[2]);
    }

    [Fact]
    public void Every_way_a_test_fails_is_one_line_and_each_file_gets_a_fresh_host()
    {
        using var f = new TempFolders();
        var dir = Game(f, CountingMain,
            ("a_test.lua", """
                function test_a_game_error_during_the_test_fails_it()
                  local once = false
                  UpdateBeat:Add(function() if not once then once = true; error("the game broke") end end)
                  step(2)
                end

                function test_waiting_for_what_never_comes_times_out()
                  wait_until(function() return false end, 0.5, "the impossible")
                end

                function test_a_runtime_error_names_its_line()
                  local t = nil
                  return t.x
                end

                function test_the_state_of_the_file_goes_on_from_test_to_test()
                  Game.mark = "set"
                  assert_not_nil(find("GameManager"))
                end

                function test_step_refuses_nonsense()
                  step(0)
                end
                """),
            ("b_test.lua", """
                function test_a_new_file_starts_from_a_fresh_host()
                  assert_nil(Game.mark)
                  assert_true(Game.frames < 10, "frames " .. Game.frames)
                end
                """),
            ("c_test.lua", "function test_x() end\nlocal = 1\n"));

        var r = PeskProcess.Run(["--test", dir]);

        Assert.True(r.ExitCode == 1, r.StdOut + r.StdErr);
        var lines = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        const string file = "tests/a_test.lua";
        Assert.Equal(
            [
                "FAIL a_test.lua test_a_game_error_during_the_test_fails_it: a script error while the test ran: UpdateBeat handler failed: " + file + ":3: the game broke",
                "FAIL a_test.lua test_waiting_for_what_never_comes_times_out: " + file + ":8: wait_until: the impossible not true within 0.5 s of game time",
                "FAIL a_test.lua test_a_runtime_error_names_its_line: " + file + ":13: attempt to index local 't' (a nil value)",
                "PASS a_test.lua test_the_state_of_the_file_goes_on_from_test_to_test",
                "FAIL a_test.lua test_step_refuses_nonsense: " + file + ":22: step(frames): a whole number of frames, at least 1",
                "PASS b_test.lua test_a_new_file_starts_from_a_fresh_host",
                "FAIL c_test.lua: does not load: tests/c_test.lua:2: '<name>' expected near '='",
                "2 passed, 5 failed",
            ],
            lines.Select(l => l.StartsWith("PASS", StringComparison.Ordinal) ? l[..l.LastIndexOf(" (", StringComparison.Ordinal)] : l));
    }

    [Fact]
    public void A_file_whose_game_cannot_start_fails_as_a_whole_and_no_tests_is_an_error()
    {
        using var f = new TempFolders();
        var dir = Game(f, "function Main() error('no start') end", ("a_test.lua", "function test_a() end"));
        var r = PeskProcess.Run(["--test", dir]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("FAIL a_test.lua: the scripts could not start: lua/Main.lua:1: no start", r.StdOut);
        Assert.EndsWith("0 passed, 1 failed", r.StdOut.Trim());

        File.Delete(Path.Combine(dir, "tests", "a_test.lua"));
        var none = PeskProcess.Run(["--test", dir]);
        Assert.Equal(2, none.ExitCode);
        Assert.Contains("no script tests in", none.StdErr);
    }
}
