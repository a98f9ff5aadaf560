using System.Security.Cryptography;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// Archives laid back to back in an integration file, with list entries whose ranges point at
/// them, served by a real HTTP server on 127.0.0.1. <see cref="Answer"/> may replace the
/// server's answer to a request (return none to serve it normally).
/// </summary>
internal sealed class RangeRelease : IDisposable
{
    private int _inFlight;
    private int _maxInFlight;

    /// <param name="sizes">Archive sizes; a negative entry leaves a gap of that many bytes before the next archive.</param>
    public RangeRelease(params int[] sizes)
    {
        var rng = new Random(sizes.Length * 7919 + sizes.Sum());
        var data = new List<byte>();
        var gap = 0;
        foreach (var size in sizes)
        {
            if (size < 0)
            {
                gap = -size;
                continue;
            }
            data.AddRange(new byte[gap]);
            gap = 0;
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            var start = data.Count;
            data.AddRange(bytes);
            var name = $"dir{Files.Count % 3}/file{Files.Count}.zip";
            Files.Add(name, bytes);
            Entries.Add(new FileEntity
            {
                fileName = name,
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                size = size,
                startPos = (uint)start,
                endPos = (uint)(start + size - 1),
            });
        }
        Integration = data.ToArray();
        Server = new TestHttpServer(Serve);
    }

    public byte[] Integration { get; }

    public List<FileEntity> Entries { get; } = new();

    public Dictionary<string, byte[]> Files { get; } = new();

    public TestHttpServer Server { get; }

    /// <summary>Base address with a trailing slash left off, as the update server gives it.</summary>
    public string Url => Server.BaseUrl + "/res";

    public Func<TestRequest, TestResponse?>? Answer { get; set; }

    /// <summary>Milliseconds each request is held at the server before its answer.</summary>
    public int Delay { get; set; }

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public List<TestRequest> Requests => Server.Requests.ToList();

    private TestResponse Serve(TestRequest request)
    {
        var now = Interlocked.Increment(ref _inFlight);
        int seen;
        while ((seen = Volatile.Read(ref _maxInFlight)) < now && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen)
        {
        }
        try
        {
            if (Delay > 0)
                Thread.Sleep(Delay);
            if (Answer?.Invoke(request) is { } answer)
                return answer;
            return request.PathWithoutQuery == "/res/res_bundle_data.dat" ? TestResponse.Ranged(request, Integration) : TestResponse.NotFound;
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    /// <summary>The entry named <paramref name="name"/>.</summary>
    public FileEntity Entry(string name) => Entries.Single(e => e.fileName == name);

    public void Dispose() => Server.Dispose();
}
