// DevServer: the servers of local play on 127.0.0.1: update, stop-server, hot-resource and
// statistics endpoints over ASP.NET Core, and an echoing game server. Uses the Host project for
// names, ciphers and signatures; nothing in src/ references it.

using Pesk.DevServer;

if (!DevServerOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("DevServer: " + error);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}

var output = TextWriter.Synchronized(Console.Out);
await using var server = new DevServerHost(options, line => output.WriteLine(line));
try
{
    await server.StartAsync();
}
catch (IOException ex)
{
    Console.Error.WriteLine("DevServer: cannot listen: " + ex.Message);
    return 1;
}
catch (System.Net.Sockets.SocketException ex)
{
    Console.Error.WriteLine("DevServer: cannot listen: " + ex.Message);
    return 1;
}
if (!Directory.Exists(server.ReleaseRoot))
    Console.Error.WriteLine($"DevServer: release folder {server.ReleaseRoot} not found; hot-resource requests get 404");
if (!options.Quiet)
{
    output.WriteLine($"update and stop-server: {server.HttpBaseUrl}{DevServerHost.UpdatePath} (app version {options.AppVersion})");
    output.WriteLine($"statistics:            {server.HttpBaseUrl}{DevServerHost.StatisticsPath}");
    output.WriteLine(options.HotResUrl is null
        ? $"hot resources:         {server.HotResBaseUrl}/ from {server.ReleaseRoot}" + (options.ThrottleKBps > 0 ? $" at {options.ThrottleKBps} KB/s" : "")
        : $"hot resources:         {server.HotResBaseUrl}/ (handed out; this server's own copy stays at {server.HttpBaseUrl}{DevServerHost.HotResPrefix}/)");
    output.WriteLine($"downloads:             down_type {(options.DownType?.ToString() ?? "not sent")}, down_switch {(options.DownSwitch?.ToString() ?? "not sent")}, down_merge {options.DownMerge}");
    output.WriteLine($"game server:           127.0.0.1:{server.GamePort} (frames echoed)");
    output.WriteLine("Ctrl+C stops");
}
await server.WaitForShutdownAsync();
return 0;
