using System.Text.Json.Nodes;
using Pesk.Content.Build;
using Pesk.Content.Publish;
using Pesk.Host.Update;
using Pesk.Testing;

namespace Pesk.EndToEnd;

/// <summary>
/// The sample game in two versions for the kill harness. Both are the sample's content with a
/// probe added: every script and art bundle carries a version marker, and the entry script, once
/// the game has started, logs "PROBE" with the marker each bundle gave and quits. Eight bulk
/// bundles of growing size make the download long enough to stop at many points. The first
/// version is the shipped package; the second is published as a release.
/// </summary>
public sealed class KillRelease : IDisposable
{
    /// <summary>Every bundle the probe reads a marker from.</summary>
    public static readonly string[] Probed =
        ["lua", "lua_game", "arts_bg", "arts_fish", "arts_game", "arts_ui", .. Enumerable.Range(1, BulkCount).Select(i => "arts_bulk" + i)];

    private const int BulkCount = 8;
    private const int BulkUnit = 192 * 1024;

    private readonly TempFolder _folder = new("pesk-kill-");

    public KillRelease()
    {
        var v1 = Path.Combine(Root, "v1", "package");
        var v2 = Path.Combine(Root, "v2", "package");
        ContentBuilder.Build(new BuildOptions(Content("v1"), v1));
        ContentBuilder.Build(new BuildOptions(Content("v2"), v2));
        Release = Path.Combine(Root, "release");
        Publisher.Publish(new PublishOptions(v2, Release));
        Package = v1;
    }

    public string Root => _folder.Root;

    /// <summary>The first version, as the app ships it (its configuration is written per start).</summary>
    public string Package { get; }

    /// <summary>The second version's release folder.</summary>
    public string Release { get; }

    /// <summary>The release's base content (module 0) as a version list: what a data folder lists once the start-up update is done.</summary>
    public byte[] ReleaseBaseList =>
        VersionList.Encode(VersionList.Decode(File.ReadAllBytes(Path.Combine(Release, "hotver.txt"))).Where(e => e.module == 0).ToList());

    /// <summary>Bytes of the archives an update from the first version to the second downloads.</summary>
    public long ReleaseBytes => Directory.GetFiles(Release, "*.zip").Sum(f => new FileInfo(f).Length);

    /// <summary>A copy of the package whose configuration asks <paramref name="updateUrl"/>.</summary>
    public string PackageFor(string name, string updateUrl)
    {
        var folder = Path.Combine(Root, name, "StreamingAssets");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Package))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), true);
        var configPath = Path.Combine(folder, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["UpdateUrl"] = updateUrl;
        config["CheckStopServerUrl"] = updateUrl;
        config["UpdateCheck"] = "true";
        File.WriteAllText(configPath, config.ToJsonString());
        return folder;
    }

    /// <summary>The sample's content with the probe of <paramref name="version"/>.</summary>
    private string Content(string version)
    {
        var content = Path.Combine(Root, "content-" + version);
        Copy(Path.Combine(PeskProcess.RepoRoot, "content"), content);
        foreach (var folder in new[] { "bg", "fish", "game", "ui" })
            File.WriteAllText(Path.Combine(content, "arts", folder, $"probe_{folder}.txt"), version);
        for (var i = 1; i <= BulkCount; i++)
        {
            var bulk = Path.Combine(content, "arts", "bulk" + i);
            Directory.CreateDirectory(bulk);
            File.WriteAllText(Path.Combine(bulk, $"probe_bulk{i}.txt"), version);
            var bytes = new byte[i * BulkUnit];
            new Random(i * 31 + (version == "v1" ? 1 : 2)).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bulk, $"bulk{i}.bin"), bytes);
        }
        File.WriteAllText(Path.Combine(content, "lua", "game", "Probe.lua"), $"return \"{version}\"\n");
        var probes = string.Join(", ", Probed.Skip(2).Select(b => $"\"{b["arts_".Length..]}\""));
        File.AppendAllText(Path.Combine(content, "lua", "Main.lua"), $$"""

            -- The kill harness's probe: which version each bundle gave, then quit.
            local probeMarker = "{{version}}"
            local sampleMain = Main
            function Main()
              sampleMain()
              local res = Engine.SceneObject.Find("GameManager"):GetComponent("ResourceManager")
              local parts = { "lua=" .. probeMarker, "lua_game=" .. require("game/Probe") }
              for _, name in ipairs({ {{probes}} }) do
                local asset = res:LoadText("arts/" .. name, "probe_" .. name .. ".txt")
                parts[#parts + 1] = "arts_" .. name .. "=" .. (asset ~= nil and asset.text or "missing")
              end
              Pesk.Util.Log("PROBE " .. table.concat(parts, " "))
              Engine.Application.Quit()
            end
            """);
        return content;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => _folder.Dispose();
}
