using System.Net;
using System.Net.Http.Headers;
using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>
/// A blocking, resumable download of one URL into a local file: a partial file is continued
/// from its length with a byte range. Reports through standard-output lines and the result; never throws.
/// </summary>
public sealed class HttpDldFile
{
    private const int BlockSize = 512;

    /// <summary>The remote length that means the remote file is missing.</summary>
    private const long MissingRemoteLength = 745;

    /// <summary>How long a request waits for its answer's headers; the body is read without a limit.</summary>
    private static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(100);

    /// <summary>Where the progress lines go; standard output unless a test replaces it.</summary>
    internal static TextWriter? s_output;

    private static TextWriter Output => s_output ?? Console.Out;

    /// <summary>True when the transfer ran to its end.</summary>
    public bool Download(string url, string localfile)
    {
        var remoteLength = GetHttpLength(url);
        Output.WriteLine("remoteFileLength=" + remoteLength);
        if (remoteLength == MissingRemoteLength)
        {
            Output.WriteLine("远程文件不存在.");
            return false;
        }
        FileStream file;
        long offset;
        try
        {
            if (File.Exists(localfile))
            {
                file = new FileStream(localfile, FileMode.Open, FileAccess.Write, FileShare.Read);
                offset = file.Length;
                if (offset >= remoteLength)
                {
                    Output.WriteLine("本地文件长度" + offset + "已经大于等于远程文件长度" + remoteLength);
                    file.Dispose();
                    return false;
                }
                file.Seek(offset, SeekOrigin.Begin);
            }
            else
            {
                file = new FileStream(localfile, FileMode.Create, FileAccess.Write, FileShare.Read);
                offset = 0;
            }
        }
        catch (Exception ex)
        {
            Output.WriteLine("open " + localfile + " failed: " + ex.Message);
            return false;
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (offset > 0)
                request.Headers.Range = new RangeHeaderValue(offset, null);
            using var response = Send(request);
            if (!response.IsSuccessStatusCode)
            {
                Output.WriteLine("status=" + (int)response.StatusCode);
                return false;
            }
            if (offset > 0 && response.StatusCode != HttpStatusCode.PartialContent)
            {
                // The server sent the whole file: start over rather than append it to the part we have.
                file.SetLength(0);
                offset = 0;
            }
            using var body = response.Content.ReadAsStream();
            var buffer = new byte[BlockSize];
            int read;
            while ((read = body.ReadAtLeast(buffer, BlockSize, throwOnEndOfStream: false)) > 0)
            {
                offset += read;
                var percent = remoteLength == 0 ? 0 : (int)(offset * 100 / remoteLength);
                Output.WriteLine("percent=" + percent + "%");
                file.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception ex)
        {
            Output.WriteLine("download failed: " + ex.Message);
            return false;
        }
        finally
        {
            file.Dispose();
        }
    }

    private static HttpResponseMessage Send(HttpRequestMessage request)
    {
        using var headers = new CancellationTokenSource(HeadersTimeout);
        return HttpTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, headers.Token);
    }

    /// <summary>The length a GET of <paramref name="url"/> announces with status 200; 0 otherwise or on any failure.</summary>
    public static long GetHttpLength(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = Send(request);
            return response.StatusCode == HttpStatusCode.OK ? response.Content.Headers.ContentLength ?? 0 : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
