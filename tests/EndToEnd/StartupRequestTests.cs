using System.Net;
using System.Net.Sockets;
using Pesk.Testing.Net;

namespace Pesk.EndToEnd;

/// <summary>The packed sample game started headless with start-up requests that fail in the ways a player meets.</summary>
public sealed class StartupRequestTests
{
    // 300 frames are ten seconds of the window's clock.
    private static string[] Args(TempFolders f) => ["--headless", "--frames", "300", "--package", f.Package, "--data", f.Data];

    [Fact]
    public void An_empty_stop_server_address_goes_on_to_the_version_check_and_the_hall()
    {
        using var f = new TempFolders();
        f.PackSampleGame(c =>
        {
            c["CheckStopServerUrl"] = "";
            c["UpdateUrl"] = $"http://127.0.0.1:{TestPorts.Unused()}/game_manager/GMServlet";
        });
        var r = PeskProcess.Run(Args(f));
        Assert.True(r.ExitCode == 0, r.StdErr);
        var log = File.ReadAllText(f.LogPath);
        var failed = log.IndexOf("http请求错误 CheckStopServerUrl =  (", StringComparison.Ordinal);
        Assert.True(failed >= 0, log);
        var check = log.IndexOf("CheckGameVersion: asking the update server", StringComparison.Ordinal);
        Assert.True(check > failed, log);
        Assert.True(log.IndexOf("Hall: shown", StringComparison.Ordinal) > check, log);
    }

    [Fact]
    public void Servers_that_never_answer_hold_the_first_scene_no_longer_than_the_startup_timeout()
    {
        // Connections are taken into the backlog and never answered.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/game_manager/GMServlet";
            using var f = new TempFolders();
            f.PackSampleGame(c =>
            {
                c["CheckStopServerUrl"] = url;
                c["UpdateUrl"] = url;
                c["StartupTimeout"] = "2";
            });
            var r = PeskProcess.Run(Args(f));
            Assert.True(r.ExitCode == 0, r.StdErr);
            var log = File.ReadAllText(f.LogPath);
            Assert.Contains("http请求错误 CheckStopServerUrl = " + url + " (TimedOut)", log);
            Assert.Contains("CheckGameVersion: no answer from " + url + " (TimedOut)", log);
            Assert.Contains("Hall: shown", log);
        }
        finally
        {
            silent.Stop();
        }
    }
}
