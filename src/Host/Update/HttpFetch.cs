using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>
/// GET of an address into memory over System.Net.Http; plain paths and "file:" addresses read the
/// file. Never throws: failures come back as error texts.
/// </summary>
internal static class HttpFetch
{
    /// <summary>Fetches <paramref name="address"/>; a time-out of 0 or less waits without limit.</summary>
    public static async Task<HttpFetchResult> GetAsync(string address, int timeoutSeconds, CancellationToken cancel)
    {
        if (!IsHttp(address))
            return await ReadFileAsync(address, cancel).ConfigureAwait(false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeoutSeconds > 0)
            timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await HttpTransport.Client.GetAsync(address, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new HttpFetchResult(body, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
            return new HttpFetchResult(body, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new HttpFetchResult([], "Request timeout");
        }
        catch (OperationCanceledException)
        {
            return new HttpFetchResult([], "Request aborted");
        }
        catch (Exception ex)
        {
            return new HttpFetchResult([], ex.InnerException?.Message ?? ex.Message);
        }
    }

    public static bool IsHttp(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static async Task<HttpFetchResult> ReadFileAsync(string address, CancellationToken cancel)
    {
        var path = address;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(address, UriKind.Absolute, out var uri))
            path = uri.LocalPath;
        try
        {
            return new HttpFetchResult(await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false), null);
        }
        catch (Exception ex)
        {
            return new HttpFetchResult([], "Cannot read " + path + ": " + ex.Message);
        }
    }
}
