using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Pesk.DevServer;

/// <summary>
/// The update, hot-resource and statistics endpoints on one HTTP port and the game server on a
/// TCP port, both on 127.0.0.1.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    public const string UpdatePath = "/game_manager/GMServlet";
    public const string StatisticsPath = "/game_manager/TslogServlet";
    public const string HotResPrefix = "/hotres";

    private readonly DevServerOptions _options;
    private readonly Action<string> _log;
    private readonly WebApplication _app;
    private readonly GameServer _game;
    private readonly HotResFiles _files;
    private bool _started;
    private bool _disposed;

    /// <param name="log">Receives one line per request and per game frame, from any thread.</param>
    public DevServerHost(DevServerOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
        HttpPort = options.HttpPort;
        _files = new HotResFiles(options.ReleaseDir, options.ThrottleKBps);
        _game = new GameServer(options.GamePort, Write);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.HttpPort));
        _app = builder.Build();
        _app.Use(LogRequest);
        var updates = new UpdateEndpoint(options, () => HotResBaseUrl);
        _app.MapPost(UpdatePath, (Func<HttpContext, Task<IResult>>)updates.Handle);
        _app.MapPost(StatisticsPath, (Func<HttpContext, Task<IResult>>)StatisticsEndpoint.Handle);
        _app.MapMethods(HotResPrefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (Func<HttpContext, string?, IResult>)_files.Handle);
    }

    /// <summary>The bound HTTP port, known once started when 0 was asked for.</summary>
    public int HttpPort { get; private set; }

    public int GamePort => _game.Port;

    public string HttpBaseUrl => $"http://127.0.0.1:{HttpPort}";

    /// <summary>The address the update endpoint hands out, enciphered, as "url": --hotres-url, or this server's own.</summary>
    public string HotResBaseUrl => _options.HotResUrl ?? HttpBaseUrl + HotResPrefix;

    public string ReleaseRoot => _files.Root;

    public async Task StartAsync(CancellationToken token = default)
    {
        _game.Start();
        await _app.StartAsync(token);
        _started = true;
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        HttpPort = new Uri(address).Port;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    private async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        finally
        {
            WriteRequestLine(context);
        }
    }

    private void WriteRequestLine(HttpContext context)
    {
        var request = context.Request;
        var line = $"{request.Method} {request.Path}{request.QueryString} {context.Response.StatusCode}";
        if (request.Headers.Range.Count > 0)
            line += " " + request.Headers.Range;
        if (context.Items.TryGetValue(RequestNote.Key, out var note) && note is string text)
            line += " " + text;
        Write(line);
    }

    private void Write(string line)
    {
        if (!_options.Quiet)
            _log(line);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_started)
            await _app.StopAsync();
        await _app.DisposeAsync();
        await _game.DisposeAsync();
    }
}
