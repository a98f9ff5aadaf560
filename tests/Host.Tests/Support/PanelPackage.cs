using System.Numerics;
using System.Text;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Mathematics;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Nodes = System.Text.Json.Nodes;
using STJ = System.Text.Json;

namespace Pesk.Host.Tests.Support;

/// <summary>
/// Writes a package data folder holding the two panel templates of the repository's content
/// (or variants of them) as bundles, each with the art bundles it refers to and the manifest,
/// laid out as the content build lays them out.
/// </summary>
internal static class PanelPackage
{
    /// <summary>Stands for "the template as the repository's content has it".</summary>
    public const string FromContent = "<content>";

    public const string LoadingFolder = "Loading";
    public const string UpdateFolder = "Update";

    public static string RepoRoot { get; } = FindRoot();

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    /// <summary>The built-in resources of the executable (first scene, start-up templates, background).</summary>
    public static string BuiltinDir => Path.Combine(RepoRoot, "src", "Desktop", "builtin");

    public static string LoadingPanelJson => File.ReadAllText(Path.Combine(ContentDir, "Prefabs", LoadingFolder, "LoadingPanel.json"));

    public static string AbnormalPanelJson => File.ReadAllText(Path.Combine(ContentDir, "Prefabs", UpdateFolder, "AbnormalPanel.json"));

    /// <summary>
    /// Writes the package into <paramref name="package"/>. A template given as none gets no
    /// bundle (a missing bundle); <see cref="FromContent"/> takes the one in content/.
    /// </summary>
    public static void Write(string package, string? loadingPanel = FromContent, string? abnormalPanel = FromContent)
    {
        var header = Encoding.ASCII.GetBytes(AppConst.BundleKey);
        var deps = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var art = new Dictionary<string, BundleWriter>(StringComparer.Ordinal);
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (folder, name, json) in new[]
                 {
                     (LoadingFolder, "LoadingPanel", loadingPanel == FromContent ? LoadingPanelJson : loadingPanel),
                     (UpdateFolder, "AbnormalPanel", abnormalPanel == FromContent ? AbnormalPanelJson : abnormalPanel),
                 })
        {
            if (json is null)
                continue;
            var bundleName = ResourceManager.BundleNameOf("Prefabs/" + folder, name, true);
            var writer = new BundleWriter(bundleName).AddTemplate(name, json);
            var own = new List<string>();
            foreach (var asset in AssetNames(Nodes.JsonNode.Parse(json)))
            {
                var artBundle = AddArt(art, added, asset);
                if (!own.Contains(artBundle))
                {
                    own.Add(artBundle);
                    writer.AddDependency(artBundle);
                }
            }
            deps[bundleName] = own;
            writer.WriteFile(Path.Combine(package, bundleName), header);
        }
        foreach (var (name, writer) in art)
        {
            deps[name] = Array.Empty<string>();
            writer.WriteFile(Path.Combine(package, name), header);
        }
        BundleWriter.ForManifest(new BundleManifest(deps)).WriteFile(Path.Combine(package, BundleFormat.ManifestBundleName), header);
    }

    /// <summary><paramref name="json"/> without the child at <paramref name="path"/> ("bg_in/content").</summary>
    public static string WithoutChild(string json, string path)
    {
        var root = Nodes.JsonNode.Parse(json)!;
        var parts = path.Split('/');
        var node = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var children = node["children"]!.AsArray();
            var child = children.First(c => (string?)c!["name"] == parts[i])!;
            if (i == parts.Length - 1)
                children.Remove(child);
            node = child;
        }
        return root.ToJsonString();
    }

    /// <summary><paramref name="json"/> with the components of the child at <paramref name="path"/> removed.</summary>
    public static string WithoutComponents(string json, string path)
    {
        var node = Nodes.JsonNode.Parse(json)!;
        var root = node;
        foreach (var part in path.Split('/'))
            node = node["children"]!.AsArray().First(c => (string?)c!["name"] == part)!;
        node.AsObject().Remove("components");
        return root.ToJsonString();
    }

    private static IEnumerable<string> AssetNames(Nodes.JsonNode? node)
    {
        switch (node)
        {
            case Nodes.JsonObject obj:
                if (obj.Count == 1 && obj["asset"] is Nodes.JsonValue v && v.TryGetValue<string>(out var name))
                {
                    yield return name;
                    yield break;
                }
                foreach (var (_, child) in obj)
                foreach (var n in AssetNames(child))
                    yield return n;
                break;
            case Nodes.JsonArray arr:
                foreach (var child in arr)
                foreach (var n in AssetNames(child))
                    yield return n;
                break;
        }
    }

    /// <summary>Adds the texture and sprite NAME of content/arts/FOLDER/NAME.png to the bundle arts_FOLDER; returns that bundle.</summary>
    private static string AddArt(Dictionary<string, BundleWriter> art, HashSet<string> added, string asset)
    {
        var png = Directory.GetFiles(Path.Combine(ContentDir, "arts"), asset + ".png", SearchOption.AllDirectories).SingleOrDefault()
            ?? throw new InvalidOperationException("no art named " + asset + " in content/arts");
        var folder = Path.GetFileName(Path.GetDirectoryName(png)!);
        var bundle = ResourceManager.BundleNameOf("arts/" + folder, asset, false);
        if (!art.TryGetValue(bundle, out var writer))
            art[bundle] = writer = new BundleWriter(bundle);
        if (!added.Add(asset))
            return bundle;
        var bytes = File.ReadAllBytes(png);
        if (!Texture2D.TryReadPngSize(bytes, out var width, out var height))
            throw new InvalidOperationException(png + " is not a PNG image");
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        var ppu = 100f;
        var sidecar = Path.ChangeExtension(png, ".sprite.json");
        if (File.Exists(sidecar))
        {
            using var doc = STJ.JsonDocument.Parse(File.ReadAllText(sidecar));
            var root = doc.RootElement;
            if (root.TryGetProperty("frames", out var frames) && frames.GetInt32() != 1)
                throw new InvalidOperationException(sidecar + ": sheets are not needed by the panels");
            if (root.TryGetProperty("pivot", out var p))
                pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            if (root.TryGetProperty("border", out var b))
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            if (root.TryGetProperty("pixelsPerUnit", out var u))
                ppu = u.GetSingle();
        }
        writer.AddTexture(asset, bytes).AddSprite(asset, asset, new Rect(0, 0, width, height), pivot, ppu, border);
        return bundle;
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pesk.sln not found above " + AppContext.BaseDirectory);
    }
}
