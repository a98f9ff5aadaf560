using System.Net;
using System.Net.Sockets;
using Pesk.Engine.Bundles;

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

    private static string[] Args(TempFolders f) => new[] { "--headless", "--frames", "60", "--package", f.Package, "--data", f.Data };

    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));

    [Fact]
    public void The_startup_report_times_each_step_up_to_the_first_frame_of_the_scripts_scene()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: false, bundleMode: false));
        var scripts = Path.Combine(f.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "common"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), MainLua);
        File.WriteAllText(Path.Combine(scripts, "common", "Greeting.lua"), "return function() return 'from a loose file' end");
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
        var scripts = Path.Combine(f.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "common"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), MainLua);
        File.WriteAllText(Path.Combine(scripts, "common", "Greeting.lua"), "return function() return 'from a loose file' end");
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
        Assert.True(first.ExitCode == 0, first.StdErr);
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
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var stopUrl = $"http://127.0.0.1:{port}/game_manager/GMServlet";
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: true, bundleMode: true, updateCheck: true, stopUrl: stopUrl));
        WriteScriptBundles(f.Package);
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Contains("http请求错误 CheckStopServerUrl = " + stopUrl, log);
        Assert.Contains("停服公告没有RequestUpdateUrl", log);
        Assert.Equal(1, Count(log, "MARKER from a bundle"));
    }

    [Fact]
    public void A_script_that_fails_to_load_is_reported_and_the_frame_loop_goes_on()
    {
        using var f = new TempFolders();
        File.WriteAllText(Path.Combine(f.Package, "config.txt"), Config(updateMode: false, bundleMode: false));
        var scripts = Path.Combine(f.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main()\n  local x = nil\n  x.field = 1\nend\n");
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        Assert.Contains("Main.lua:3", log);
    }
}
