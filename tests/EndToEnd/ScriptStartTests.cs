using Pesk.Engine.Bundles;
using Pesk.Testing.Net;

namespace Pesk.EndToEnd;

public sealed class ScriptStartTests
{
    private static readonly byte[] Header = "kavrendo1946"u8.ToArray();

    private static string Config(bool updateMode, bool bundleMode, bool updateCheck = false, string stopUrl = "http://127.0.0.1:9/x") => $$"""
        {"Channel":"Default","ChannelCode":"PESKA10001","LuaBundleMode":"{{(bundleMode ? "true" : "false")}}","UpdateMode":"{{(updateMode ? "true" : "false")}}",
         "UpdateCheck":"{{(updateCheck ? "true" : "false")}}","UpdateUrl":"http://127.0.0.1:9/x","CheckStopServerUrl":"{{stopUrl}}","GM":"true","Visitor":"true",
         "Environment":"TEST","VersionFlag":"TEST","ExcuteEnvironment":"DEFAULT","isReleaseEnvironment":"false",
         "isGameDotEnable":"false","GameIp":"127.0.0.1","GamePort":"7778","WebIp":"127.0.0.1","WebPort":"9"}
        """;

    private const string MainLua = """
        local greet = require("common/Greeting")
        function Main()
          Pesk.Util.Log("MARKER " .. greet())
        end
        """;

    private static void WriteScriptBundles(string folder)
    {
        Directory.CreateDirectory(folder);
        new BundleWriter("lua").AddText("Main.lua", MainLua).AddText("luabundle.txt", "lua_common\r\n\n").WriteFile(Path.Combine(folder, "lua"), Header);
        new BundleWriter("lua_common").AddText("Greeting.lua", "return function() return 'from a bundle' end").WriteFile(Path.Combine(folder, "lua_common"), Header);
    }

    /// <summary>Main.lua and the greeting it requires as loose files, where the host reads them with update mode off.</summary>
    private static void WriteLooseScripts(TempFolders f)
    {
        Directory.CreateDirectory(Path.Combine(f.LooseScripts, "common"));
        File.WriteAllText(Path.Combine(f.LooseScripts, "Main.lua"), MainLua);
        File.WriteAllText(Path.Combine(f.LooseScripts, "common", "Greeting.lua"), "return function() return 'from a loose file' end");
    }

    private static string[] Args(TempFolders f) => new[] { "--headless", "--frames", "60", "--package", f.Package, "--data", f.Data };

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));

    [Fact]
    public void The_startup_report_times_each_step_up_to_the_first_frame_of_the_scripts_scene()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: false, bundleMode: false));
        WriteLooseScripts(f);
        var r = PeskProcess.Run([.. Args(f), "--startup-report"]);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.Split('\n').SkipWhile(l => !l.StartsWith("start-up report", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        string[] inOrder = ["process start to Main", "first scene loaded", "host: config.txt read", "scripts: Lua state opened",
            "scripts: binding surface registered", "scripts: Main() returned", "first frame with the scripts' scene", "total from process start"];
        var found = inOrder.Select(step => lines.FindIndex(l => l.TrimStart().StartsWith(step, StringComparison.Ordinal))).ToList();
        Assert.True(found.All(i => i >= 0) && found.SequenceEqual(found.Order()), r.StdOut);
        // Each step's "at" time (the third column) grows, and the total is the last of them plus the start before Main.
        var at = lines.Skip(1).SkipLast(1).Select(l => double.Parse(l[43..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(at.SequenceEqual(at.Order()) && at[0] >= 0, r.StdOut);
        var total = double.Parse(lines[^1][43..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(total >= at[^1], r.StdOut);
    }

    [Fact]
    public void With_update_mode_off_the_loose_Main_script_runs_once()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: false, bundleMode: false));
        WriteLooseScripts(f);
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Equal(1, Count(log, "MARKER from a loose file"));
    }

    [Fact]
    public void In_bundle_mode_the_scripts_come_from_the_bundles_in_the_data_folder()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: true, bundleMode: true));
        // The first start of this version refreshes the data folder; the bundles are put there after it.
        var first = PeskProcess.Run(new[] { "--headless", "--frames", "10", "--package", f.Package, "--data", f.Data });
        Assert.True(first.ExitCode == 1, first.StdErr);
        Assert.Contains("load fail lua", File.ReadAllText(f.LogPath));
        WriteScriptBundles(Path.Combine(f.Data, "StreamingAssets"));
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Equal(1, Count(log, "MARKER from a bundle"));
        Assert.Contains("oninitialize", log);
    }

    [Fact]
    public void A_stop_server_that_is_down_is_logged_and_the_scripts_still_start()
    {
        using var f = new TempFolders();
        var stopUrl = $"http://127.0.0.1:{TestPorts.Unused()}/game_manager/GMServlet";
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: true, bundleMode: true, updateCheck: true, stopUrl: stopUrl));
        WriteScriptBundles(f.Package);
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Contains("http请求错误 CheckStopServerUrl = " + stopUrl, log);
        Assert.Contains("停服公告没有RequestUpdateUrl", log);
        Assert.Equal(1, Count(log, "MARKER from a bundle"));
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // Main raises: the start fails, the run ends at once.
        { "function Main()\n  local x = nil\n  x.field = 1\nend\n", "Main.lua:3: attempt to index local 'x'", "the scripts could not start: " },
        // Main.lua does not compile.
        { "function Main()\n  print('x'\nend\n", "Main.lua:3: ')' expected (to close '(' at line 2) near 'end'", "the scripts could not start: " },
        // A per-frame handler fails later: the run goes on to its last frame.
        { "function Main() UpdateBeat:Add(function() error('late') end) end", "Main.lua:1: late", "script error(s) were logged" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_headless_run_with_a_script_error_exits_with_status_1(string main, string logged, string said)
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: false, bundleMode: false));
        f.WriteMain(main);
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains(said, r.StdErr);
        Assert.Contains(logged, File.ReadAllText(f.LogPath));
    }

    [Fact]
    public void With_no_server_at_all_a_headless_run_reaches_Main_and_offline_skips_the_requests()
    {
        using var f = new TempFolders();
        var down = $"http://127.0.0.1:{TestPorts.Unused()}/game_manager/GMServlet";
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: true, bundleMode: false, updateCheck: true, stopUrl: down)
            .Replace("\"isGameDotEnable\":\"false\"", "\"isGameDotEnable\":\"true\"").Replace("http://127.0.0.1:9/x", down));
        f.WriteMain("function Main() Pesk.Util.Log('MARKER main ' .. string.format('%.3f', Engine.Time.realtimeSinceStartup)) end");

        var online = PeskProcess.Run(Args(f));
        var onlineLog = File.ReadAllText(f.LogPath);
        var offline = PeskProcess.Run(Args(f).Append("--offline"));
        var offlineLog = File.ReadAllText(f.LogPath);

        Assert.True(online.ExitCode == 0, online.StdErr);
        Assert.True(offline.ExitCode == 0, offline.StdErr);
        // Online the requests went out and failed; offline none was made. Each run logs how long
        // after the process started its scripts did.
        Assert.Equal(1, Count(onlineLog, "http请求错误 CheckStopServerUrl = " + down));
        Assert.Equal(0, Count(offlineLog, "CheckStopServerUrl"));
        foreach (var log in new[] { onlineLog, offlineLog })
        {
            Assert.Equal(1, Count(log, "MARKER main"));
            Assert.Equal(1, Count(log, "the scripts started"));
        }
    }

}
