using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// The start-up update against servers and releases that go wrong: each case ends in the
/// dialog it should (or in a finished update), with the installed content untouched when it
/// fails, and nothing of the release left in the data folder.
/// </summary>
public sealed class UpdateFaultTests : IDisposable
{
    private readonly VersionCheckRig _rig = new();
    private readonly Func<string, long> _savedFree = DiskSpace.FreeBytesOf;
    private readonly int _savedTimeout = Request.TIMEOUT;

    /// <summary>Text that compresses poorly, so that an archive holding it is long enough to damage in the middle.</summary>
    private static readonly string s_fishV2 = RandomLetters(4000);

    private static string RandomLetters(int count)
    {
        var random = new Random(7);
        return new string(Enumerable.Range(0, count).Select(_ => (char)('a' + random.Next(26))).ToArray());
    }

    public UpdateFaultTests()
    {
        var old = Publish("5", [("lua_main.zip", Zip(("lua_main", "print('v1')"))), ("arts_fish.zip", Zip(("arts_fish", "fish v1")))]);
        _rig.Install("5", old);
        File.WriteAllText(Path.Combine(_rig.DataPath, "lua_main"), "print('v1')");
        File.WriteAllText(Path.Combine(_rig.DataPath, "arts_fish"), "fish v1");
        _rig.ReplyCurrent();
    }

    public void Dispose()
    {
        DiskSpace.FreeBytesOf = _savedFree;
        Request.TIMEOUT = _savedTimeout;
        _rig.Dispose();
    }

    private string Res => Path.Combine(_rig.ReleaseRoot, "res");

    private static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in entries)
            {
                using var s = archive.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>A release of these archives, laid back to back in the integration file, with its list and number.</summary>
    private List<FileEntity> Publish(string number, IEnumerable<(string Name, byte[] Bytes)> archives)
    {
        Directory.CreateDirectory(Res);
        var integration = new MemoryStream();
        var entries = new List<FileEntity>();
        foreach (var (name, bytes) in archives)
        {
            File.WriteAllBytes(Path.Combine(Res, name), bytes);
            var start = integration.Length;
            integration.Write(bytes);
            entries.Add(new FileEntity
            {
                fileName = name,
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                size = bytes.Length,
                check = Convert.ToHexStringLower(MD5.HashData(bytes)),
                startPos = (uint)start,
                endPos = (uint)(start + bytes.Length - 1),
            });
        }
        File.WriteAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName), integration.ToArray());
        WriteList(entries, number);
        return entries;
    }

    private void WriteList(List<FileEntity> entries, string number = "6")
    {
        File.WriteAllBytes(Path.Combine(Res, "hotver.txt"), VersionList.Encode(entries));
        File.WriteAllText(Path.Combine(Res, "hotver_num.txt"), number);
    }

    /// <summary>Replaces one archive of the release (in its own file and in the integration file) by <paramref name="bytes"/> of the same length.</summary>
    private void Replace(FileEntity entry, byte[] bytes)
    {
        var integration = File.ReadAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName));
        bytes.CopyTo(integration, entry.startPos);
        File.WriteAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName), integration);
        File.WriteAllBytes(Path.Combine(Res, entry.fileName), bytes);
    }

    private List<FileEntity> NewRelease(byte[]? fish = null, byte[]? extra = null) => Publish("6",
    [
        ("lua_main.zip", Zip(("lua_main", "print('v2')"))),
        ("arts_fish.zip", fish ?? Zip(("arts_fish", s_fishV2))),
        ("arts_new.zip", extra ?? Zip(("arts_new", "brand new"))),
    ]);

    /// <summary>What the data folder holds of the content (not the cached remote list and its number, which a fetch renews).</summary>
    private Dictionary<string, string> Content() =>
        Directory.GetFiles(_rig.DataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_rig.DataPath, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("hotver_remote.txt", StringComparison.Ordinal) && f != "hotver_num.txt")
            .ToDictionary(f => f, f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_rig.DataPath, f)))));

    /// <summary>A link entry, as a Unix zip tool records it (mode 0120777 in the external attributes).</summary>
    private static byte[] WithLink()
    {
        var ms = new MemoryStream();
        using (var archive = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = archive.CreateEntry("arts_new").Open())
                s.Write("brand new"u8);
            var link = archive.CreateEntry("arts_link");
            link.ExternalAttributes = unchecked((int)0xA1FF0000);
            using (var s = link.Open())
                s.Write("/etc/passwd"u8);
        }
        return ms.ToArray();
    }

    private static string DownloadFailed => CheckGameVersion.DownloadFailText[0];

    public static TheoryData<string, string?, string?> Faults() => new()
    {
        { "an archive with bytes 300 to 499 zeroed, listed with its own MD5", CheckGameVersion.DecompressFailed, "zip entry arts_fish" },
        { "an archive with a link entry beside a good one", CheckGameVersion.DecompressFailed, "arts_link is a symbolic link" },
        { "an archive whose entry leads outside the data folder", CheckGameVersion.DecompressFailed, "leads outside the output folder" },
        { "an entry whose range is reversed", DownloadFailed, "arts_new.zip: byte range" },
        { "an entry whose range is shorter than its size", DownloadFailed, "arts_new.zip: byte range" },
        { "a body cut short", DownloadFailed, " bytes received" },
        { "a body longer than its range", DownloadFailed, "buff length" },
        { "too little free space", "存储空间不足", "not enough space for the update" },
        { "an upper-case MD5 in the list", null, null },
        { "the whole file to a ranged request", null, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_as_it_should_and_a_failed_update_installs_nothing(string fault, string? dialog, string? logged)
    {
        Request.TIMEOUT = 5;
        AppConst.downloadMergeFile = 0;
        var release = fault switch
        {
            "an archive with a link entry beside a good one" => NewRelease(extra: WithLink()),
            "an archive whose entry leads outside the data folder" => NewRelease(extra: Zip(("arts_new", "brand new"), ("../escape", "out"))),
            _ => NewRelease(),
        };
        var fish = release.Single(e => e.fileName == "arts_fish.zip");
        var extra = release.Single(e => e.fileName == "arts_new.zip");
        switch (fault)
        {
            case "an archive with bytes 300 to 499 zeroed, listed with its own MD5":
                var corrupt = File.ReadAllBytes(Path.Combine(Res, fish.fileName));
                Array.Clear(corrupt, 300, 200);
                Replace(fish, corrupt);
                fish.md5 = Convert.ToHexStringLower(MD5.HashData(corrupt));
                WriteList(release);
                break;
            case "an entry whose range is reversed":
                (extra.startPos, extra.endPos) = (extra.endPos, extra.startPos);
                WriteList(release);
                break;
            case "an entry whose range is shorter than its size":
                extra.endPos -= 5;
                WriteList(release);
                break;
            case "an upper-case MD5 in the list":
                foreach (var e in release)
                    e.md5 = e.md5.ToUpperInvariant();
                WriteList(release);
                break;
            case "too little free space":
                DiskSpace.FreeBytesOf = _ => 1000;
                break;
            case "the whole file to a ranged request":
                _rig.Hotres = r => r.PathWithoutQuery.EndsWith(HotResDownloader.IntegrationFileName, StringComparison.Ordinal)
                    ? TestResponse.Ok(File.ReadAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName)))
                    : null;
                break;
            case "a body longer than its range":
                _rig.Hotres = r => r.PathWithoutQuery.EndsWith(HotResDownloader.IntegrationFileName, StringComparison.Ordinal) && r.Range is not null
                    ? TestResponse.Ranged(r, File.ReadAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName))) with
                    {
                        Body = [.. TestResponse.Ranged(r, File.ReadAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName))).Body, 0, 0, 0],
                    }
                    : null;
                break;
            case "a body cut short":
                _rig.Hotres = Cut;
                break;
        }
        var before = Content();

        _rig.Start();
        _rig.Settle();

        var log = _rig.Stage.Log();
        if (dialog is null)
        {
            Assert.True(_rig.Completions.Contains((true, true, "host")), fault + ": " + (Abonormal.content?.Value ?? "no dialog"));
            Assert.Equal("print('v2')", File.ReadAllText(Path.Combine(_rig.DataPath, "lua_main")));
            Assert.Equal(s_fishV2, File.ReadAllText(Path.Combine(_rig.DataPath, "arts_fish")));
            Assert.Equal("brand new", File.ReadAllText(Path.Combine(_rig.DataPath, "arts_new")));
        }
        else
        {
            Assert.Empty(_rig.Completions);
            Assert.NotNull(Abonormal.content);
            Assert.StartsWith(dialog, Abonormal.content!.Value);
            Assert.Equal(before, Content());
            Assert.Contains(logged!, log);
        }
        Assert.DoesNotContain("Exception", log.Split('\n').Where(l => !l.Contains("解压失败", StringComparison.Ordinal) && !l.Contains("InvalidDataException", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(Path.Combine(_rig.DataPath, ContentStage.FolderName)));
        Assert.False(File.Exists(Path.Combine(_rig.DataPath, ContentSwitch.JournalName)));
    }

    /// <summary>Every range of the integration file announced whole and cut off half way (a reset); the rest of the release as it is.</summary>
    private TestResponse? Cut(TestRequest request)
    {
        if (request.Range is null || !request.PathWithoutQuery.EndsWith(HotResDownloader.IntegrationFileName, StringComparison.Ordinal))
            return null;
        return TestResponse.Ranged(request, File.ReadAllBytes(Path.Combine(Res, HotResDownloader.IntegrationFileName))) with { Fault = HttpFault.CutBody };
    }
}
