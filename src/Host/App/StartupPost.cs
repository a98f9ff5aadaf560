using Pesk.Engine.Core;
using Pesk.Engine.Http;

namespace Pesk.Host.App;

/// <summary>The start-up's form POSTs to its web servers (stop notice, version check, statistics).</summary>
internal static class StartupPost
{
    /// <summary>The connect time-out of the stop notice and statistics posts.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Sends a POST of <paramref name="fields"/> to <paramref name="url"/>, the whole request limited
    /// to <see cref="AppConst.StartupTimeout"/>; <paramref name="done"/> is called when it ends. False,
    /// with the reason, when the address cannot be asked: the caller takes that as a failed request.
    /// </summary>
    public static bool TrySend(string? url, TimeSpan connectTimeout, IEnumerable<(string Name, string Value)> fields, HttpRequestFinished done, Runtime? runtime, out string error)
    {
        HttpClientRequest request;
        try
        {
            request = new HttpClientRequest(url ?? "", HttpMethod.Post, done);
        }
        catch (Exception ex) when (ex is ArgumentException or UriFormatException)
        {
            error = ex.Message;
            return false;
        }
        request.ConnectTimeout = connectTimeout;
        request.Timeout = AppConst.StartupTimeout;
        foreach (var (name, value) in fields)
            request.AddField(name, value);
        request.Send(runtime);
        error = "";
        return true;
    }
}
