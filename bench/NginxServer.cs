using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Pesk.Bench;

/// <summary>
/// nginx as a child process of the benchmark: a config and prefix folder written under a temp
/// folder, a free 127.0.0.1 port, static files from <c>www</c>, keep-alive on, and an access log
/// of each request's connection, status, bytes sent and range.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _log;
    private long _logMark;

    private NginxServer(Process process, int port, string log)
    {
        _process = process;
        Port = port;
        _log = log;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static NginxServer Start(string prefix, string www)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: run scripts/setup");
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        var log = Path.Combine(prefix, "access.log");
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(conf, Config(prefix, www, port, log));
            var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log") })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            if (WaitListening(port, process))
                return new NginxServer(process, port, log);
            var error = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
            Stop(process);
            if (attempt >= 3)
                throw new InvalidOperationException("nginx did not start: " + error);
        }
    }

    /// <summary>Access-log lines written since the last call: connection, status, bytes sent, request, range.</summary>
    public List<(long Connection, int Status, long BytesSent, string Uri, string Range)> TakeLog()
    {
        var list = new List<(long, int, long, string, string)>();
        // nginx writes a request's line when it ends; give the last ones a moment.
        Thread.Sleep(50);
        using var stream = new FileStream(_log, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Position = _logMark;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var f = line.Split(' ', 5);
            if (f.Length == 5)
                list.Add((long.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture), f[3], f[4].Trim('"')));
        }
        _logMark = stream.Length;
        return list;
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                // Our own child: its master stops its workers on SIGTERM.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static string Config(string prefix, string www, int port, string log) => $$"""
        daemon off;
        master_process on;
        worker_processes 4;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 1024; }
        http {
            log_format bench '$connection $status $bytes_sent $request_uri "$http_range"';
            access_log {{log}} bench;
            client_body_temp_path {{prefix}}/tmp/body;
            proxy_temp_path {{prefix}}/tmp/proxy;
            fastcgi_temp_path {{prefix}}/tmp/fastcgi;
            uwsgi_temp_path {{prefix}}/tmp/uwsgi;
            scgi_temp_path {{prefix}}/tmp/scgi;
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_timeout 60s;
            keepalive_requests 100000;
            server {
                listen 127.0.0.1:{{port}};
                root {{www}};
                location / { }
            }
        }
        """;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool WaitListening(int port, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
                return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }
}
