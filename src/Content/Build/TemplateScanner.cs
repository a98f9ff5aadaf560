using System.Text.Json;
using Pesk.Engine.Bundles;
using Pesk.Engine.Templates;

namespace Pesk.Content.Build;

/// <summary>
/// Object templates: content/Prefabs/FOLDER/NAME.json is the template NAME, asked for at the path
/// "Prefabs/FOLDER" as a prefab, so it gets a bundle of its own ("prefabs_folder_name"). Its
/// references to assets by name ({ "asset": "clown_0" }) are resolved here to the bundles that
/// hold them, which become the template bundle's dependencies.
/// </summary>
internal static class TemplateScanner
{
    public const string Root = "Prefabs";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Adds every template to the plan; returns them (relative path, bundle, text) for <see cref="Link"/>.</summary>
    public static List<(string Relative, BundlePlan Bundle, string Json)> Scan(ContentFolder content, ContentPlan plan)
    {
        var templates = new List<(string, BundlePlan, string)>();
        foreach (var relative in content.Files(Root))
        {
            if (ContentFolder.IsDocument(relative))
                continue;
            var show = content.Show(relative);
            if (!relative.EndsWith(".json", StringComparison.Ordinal))
                throw new BuildException($"{show}: only object templates (.json) belong in {content.Show(Root)}");
            var folder = ContentFolder.FolderOf(relative);
            var name = Path.GetFileNameWithoutExtension(ContentFolder.FileOf(relative));
            content.CheckPlain(folder, relative);
            content.CheckPlain(name, relative);
            var json = ReadText(content.Full(relative));
            try
            {
                ObjectTemplate.Parse(json, show);
            }
            catch (TemplateException ex)
            {
                throw new BuildException(ex.Message, ex);
            }
            var bundle = plan.Bundle(BundleNames.ForTemplate(folder, name), show);
            plan.Add(bundle, name, AssetKind.Template, show, w => w.AddTemplate(name, json));
            templates.Add((relative, bundle, json));
        }
        return templates;
    }

    /// <summary>Resolves every asset reference of every template and records the bundles they live in.</summary>
    public static void Link(ContentFolder content, ContentPlan plan, List<(string Relative, BundlePlan Bundle, string Json)> templates)
    {
        foreach (var (relative, bundle, json) in templates)
        {
            using var doc = JsonDocument.Parse(json, s_json);
            foreach (var (path, name) in References(content.Show(relative), doc.RootElement))
            {
                if (!plan.TryFindHome(name, out var home))
                    throw new BuildException($"{content.Show(relative)}: {path}: no asset named \"{name}\" in the content (resource folders and templates)");
                if (home != bundle.Name)
                    bundle.Dependencies.Add(home);
            }
        }
    }

    /// <summary>Every { "asset": name } below a node's fields, with its JSON path in the engine's form ("$.children[0].components[1].fields.sprite").</summary>
    public static IEnumerable<(string Path, string Name)> References(string source, JsonElement node, string path = "$")
    {
        if (node.TryGetProperty("transform", out var transform) && transform.TryGetProperty("fields", out var tf))
        {
            foreach (var r in InValue(source, tf, path + ".transform.fields"))
                yield return r;
        }
        if (node.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var c in components.EnumerateArray())
            {
                if (c.TryGetProperty("fields", out var fields))
                {
                    foreach (var r in InValue(source, fields, $"{path}.components[{i}].fields"))
                        yield return r;
                }
                i++;
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                foreach (var r in References(source, child, $"{path}.children[{i++}]"))
                    yield return r;
            }
        }
    }

    private static IEnumerable<(string Path, string Name)> InValue(string source, JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object when value.TryGetProperty("asset", out var asset):
                if (asset.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(asset.GetString()))
                    throw new BuildException($"{source}: {path}.asset: an asset is given as {{ \"asset\": \"name\" }}");
                yield return (path, asset.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (var p in value.EnumerateObject())
                {
                    foreach (var r in InValue(source, p.Value, path + "." + p.Name))
                        yield return r;
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in value.EnumerateArray())
                {
                    foreach (var r in InValue(source, item, $"{path}[{i++}]"))
                        yield return r;
                }
                break;
        }
    }

    /// <summary>UTF-8 text without a byte order mark.</summary>
    internal static string ReadText(string path)
    {
        var text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
