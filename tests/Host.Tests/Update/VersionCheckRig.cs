using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// The host's screens (notice layer, panels, event system) with three real servers on
/// 127.0.0.1: an update server answering the version form from <see cref="Reply"/>, a
/// hot-resource server serving a release folder, and a statistics server that records events.
/// </summary>
internal sealed class VersionCheckRig : IDisposable
{
    private readonly TestHttpServer _update;
    private readonly TestHttpServer _hotres;
    private readonly TestHttpServer _stats;
    private readonly Func<Uri, bool> _savedUrlHandler = Util.UrlHandler;
    private readonly int _savedWorkers = ThreadManager.MaxWorkerThreads;
    private readonly int _savedMerge = Downloader.MaxMergeCount;

    public VersionCheckRig(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Stage = new NoticeStage();
        var facts = PlatformFacts.Current;
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = platform,
            DataPath = facts.DataPath,
            StreamingAssetsPath = facts.StreamingAssetsPath,
            PersistentDataPath = facts.PersistentDataPath,
            DeviceModel = facts.DeviceModel,
            DeviceUniqueIdentifier = facts.DeviceUniqueIdentifier,
            Reachability = reachability,
        };
        UpdateManager._instance = null;
        ThreadManager.MaxWorkerThreads = 4;
        ReleaseRoot = Path.Combine(Stage.Box.Root, "release");
        Directory.CreateDirectory(Path.Combine(ReleaseRoot, "res"));
        Reply = _ => TestResponse.NotFound;
        _update = new TestHttpServer(r => Reply(r));
        _hotres = new TestHttpServer(r => Hotres?.Invoke(r) ?? ServeRelease(r));
        _stats = new TestHttpServer(r =>
        {
            Events.Enqueue(EventType(r));
            return TestResponse.Ok("""{"error_code":0}""");
        });
        AppConst.UpdateUrl = _update.BaseUrl + "/game_manager/GMServlet";
        AppConst.WebIp = "127.0.0.1";
        AppConst.WebPort = new Uri(_stats.BaseUrl).Port.ToString();
        WebPost.Reset();
        Util.UrlHandler = uri =>
        {
            Opened.Add(uri.AbsoluteUri);
            return true;
        };
    }

    public NoticeStage Stage { get; }

    public Runtime Runtime => Stage.Runtime;

    public string ReleaseRoot { get; }

    /// <summary>The hot-resource base address, as "url" carries it before enciphering.</summary>
    public string HotresUrl => _hotres.BaseUrl + "/res";

    public Func<TestRequest, TestResponse> Reply { get; set; }

    /// <summary>Replaces the hot-resource server's answer when it gives one.</summary>
    public Func<TestRequest, TestResponse?>? Hotres { get; set; }

    public List<TestRequest> UpdateRequests => _update.Requests.ToList();

    public List<string> HotresPaths => _hotres.Requests.Select(r => r.PathWithoutQuery).ToList();

    public ConcurrentQueue<string> Events { get; } = new();

    public List<string> Opened { get; } = new();

    public List<(bool IsHotres, bool IsSucces, string Side)> Completions { get; } = new();

    public int HotresStarts { get; private set; }

    public string DataPath => Util.DataPath;

    // ---- replies ----

    /// <summary>A reply record: the fields given, "url" enciphered from <see cref="HotresUrl"/> unless given.</summary>
    public static string ReplyJson(string version, string? hotres, params (string Key, string Value)[] more)
    {
        var sb = new StringBuilder("{\"error_code\":0,\"version\":[{\"version\":\"").Append(version).Append('"');
        if (hotres is not null)
            sb.Append(",\"url\":\"").Append(DESEncrypt.encrypt(hotres)).Append('"');
        foreach (var (k, v) in more)
            sb.Append(",\"").Append(k).Append("\":\"").Append(v).Append('"');
        return sb.Append("}]}").ToString();
    }

    public void ReplyCurrent(params (string, string)[] more) =>
        Reply = _ => TestResponse.Ok(ReplyJson(AppConst.AppVersion, HotresUrl, more));

    // ---- release and installed state ----

    /// <summary>
    /// Publishes a release: one zip per (name, entry, text), laid back to back in the integration
    /// file, with the version list and number. Returns the list entries.
    /// </summary>
    public List<FileEntity> Publish(string number, params (string Name, string Entry, string Text)[] files)
    {
        var res = Path.Combine(ReleaseRoot, "res");
        var integration = new MemoryStream();
        var entries = new List<FileEntity>();
        foreach (var (name, entry, text) in files)
        {
            var bytes = Zip(entry, text);
            var path = Path.Combine(res, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var start = integration.Length;
            integration.Write(bytes);
            entries.Add(new FileEntity
            {
                fileName = name,
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                size = bytes.Length,
                check = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))),
                startPos = (uint)start,
                endPos = (uint)(start + bytes.Length - 1),
            });
        }
        File.WriteAllBytes(Path.Combine(res, HotResDownloader.IntegrationFileName), integration.ToArray());
        File.WriteAllBytes(Path.Combine(res, "hotver.txt"), VersionList.Encode(entries));
        File.WriteAllText(Path.Combine(res, "hotver_num.txt"), number);
        return entries;
    }

    /// <summary>The data folder's version files: installed list, cached remote list and its number.</summary>
    public void Install(string number, IEnumerable<FileEntity> installed)
    {
        Directory.CreateDirectory(DataPath);
        // Unpacking writes into the folders the installed content already has.
        foreach (var e in installed)
        {
            if (Path.GetDirectoryName(e.fileName) is { Length: > 0 } folder)
                Directory.CreateDirectory(Path.Combine(DataPath, folder));
        }
        var list = VersionList.Encode(installed.ToArray());
        File.WriteAllBytes(Path.Combine(DataPath, "hotver.txt"), list);
        File.WriteAllBytes(Path.Combine(DataPath, "hotver_remote.txt"), list);
        File.WriteAllText(Path.Combine(DataPath, "hotver_num.txt"), number);
    }

    public static byte[] Zip(string entry, string text)
    {
        var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = archive.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return ms.ToArray();
    }

    // ---- running ----

    public CheckGameVersion Start()
    {
        var check = new CheckGameVersion
        {
            OnComplete = (h, s) => Completions.Add((h, s, "host")),
            OnCompleteCB = (h, s) => Completions.Add((h, s, "script")),
            OnStartHotres = () => HotresStarts++,
        };
        check.Start();
        return check;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false after a wall-clock limit.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Stage.Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Completed => Completions.Count > 0;

    public static bool Shown(Button? button) => button is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy;

    /// <summary>Runs until the check completed or a dialog is up.</summary>
    public void Settle()
    {
        Assert.True(RunUntil(() => Completed || Abonormal.panel is not null), "the check neither completed nor asked");
        Stage.Tick(2);
    }

    private TestResponse ServeRelease(TestRequest request)
    {
        var path = Path.Combine(ReleaseRoot, Uri.UnescapeDataString(request.PathWithoutQuery.TrimStart('/')));
        return File.Exists(path) ? TestResponse.Ranged(request, File.ReadAllBytes(path)) : TestResponse.NotFound;
    }

    private static string EventType(TestRequest request)
    {
        var param = request.Form.TryGetValue("param", out var p) ? p : "";
        var at = param.IndexOf("\"type\":\"", StringComparison.Ordinal);
        if (at < 0)
            return "?";
        at += 8;
        return param[at..param.IndexOf('"', at)];
    }

    public void Dispose()
    {
        Util.UrlHandler = _savedUrlHandler;
        ThreadManager.MaxWorkerThreads = _savedWorkers;
        Downloader.MaxMergeCount = _savedMerge;
        _update.Dispose();
        _hotres.Dispose();
        _stats.Dispose();
        UpdateManager._instance = null;
        Stage.Dispose();
    }
}
