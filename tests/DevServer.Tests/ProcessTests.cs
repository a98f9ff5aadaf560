using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Pesk.DevServer.Tests;

/// <summary>The server as its own process (POSIX): the banner, a line per request, and SIGTERM.</summary>
public sealed partial class ProcessTests
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private const int SigTerm = 15;

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(DevServerHost).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public async Task It_logs_each_request_and_stops_cleanly_on_sigterm()
    {
        using var process = Start("--http", "0", "--game", "0", "--release", Path.GetTempPath());
        try
        {
            string? line;
            var port = 0;
            while (port == 0 && (line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null)
            {
                var m = Regex.Match(line, @"^update and stop-server: http://127\.0\.0\.1:(\d+)/");
                if (m.Success)
                    port = int.Parse(m.Groups[1].Value);
            }
            Assert.NotEqual(0, port);

            using var http = new HttpClient();
            using var response = await http.PostAsync($"http://127.0.0.1:{port}{DevServerHost.UpdatePath}", new FormUrlEncodedContent([new("cmd", "stop_notify"), new("param", "")]));
            Assert.Equal(200, (int)response.StatusCode);

            Assert.Equal(0, Kill(process.Id, SigTerm));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal(0, process.ExitCode);
            var rest = await process.StandardOutput.ReadToEndAsync();
            Assert.Contains("POST /game_manager/GMServlet 200 cmd=stop_notify", rest);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
    }

    [Fact]
    public async Task A_bad_option_exits_with_the_usage()
    {
        using var process = Start("--port", "1");
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("unknown option: --port", error);
        Assert.Contains(DevServerOptions.Usage, error);
    }
}
