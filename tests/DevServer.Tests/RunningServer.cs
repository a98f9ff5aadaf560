using System.Collections.Concurrent;

namespace Pesk.DevServer.Tests;

/// <summary>A development server on free ports, with the lines it logs.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    private RunningServer(DevServerOptions options)
    {
        Host = new DevServerHost(options with { HttpPort = 0, GamePort = 0 }, _lines.Enqueue);
        Http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public DevServerHost Host { get; }

    public HttpClient Http { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    public static Task<RunningServer> StartAsync(string releaseDir, string appVersion = "9.9.9_TEST") =>
        StartAsync(new DevServerOptions { ReleaseDir = releaseDir, AppVersion = appVersion });

    public static async Task<RunningServer> StartAsync(DevServerOptions options)
    {
        var server = new RunningServer(options);
        await server.Host.StartAsync();
        server.Http.BaseAddress = new Uri(server.Host.HttpBaseUrl + "/");
        return server;
    }

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Key, string Value)[] fields) =>
        Http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}
