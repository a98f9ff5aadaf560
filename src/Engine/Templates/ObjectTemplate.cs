using System.Text.Json;
using Pesk.Engine.Assets;

namespace Pesk.Engine.Templates;

/// <summary>
/// A tree of scene objects described as JSON:
/// <code>
/// { "name": "Panel", "active": true, "tag": "Untagged", "layer": 5,
///   "transform": { "type": "RectTransform", "fields": { "sizeDelta": [200, 100] } },
///   "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "Image", "enabled": true, "fields": { "color": "#ff0000ff",
///                     "sprite": { "asset": "bg" }, "target": { "ref": "Child/Label" } } } ],
///   "children": [ ... ] }
/// </code>
/// Asset references name an asset of the bundle or the built-in resources; object references
/// give a path inside the same template ("" is its root).
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private ObjectTemplate(string source, JsonElement root)
    {
        Source = source;
        Root = root;
        Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : source;
    }

    /// <summary>The file or asset the template came from, used in error texts.</summary>
    public string Source { get; }

    internal JsonElement Root { get; }

    /// <summary>Where the template's asset references are looked up first: its bundle, for templates loaded from one.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>Parses and checks the structure of a template; field values are checked when instantiating.</summary>
    public static ObjectTemplate Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var path = ex.LineNumber is { } line ? $"line {line + 1}, position {ex.BytePositionInLine + 1}" : "$";
            throw new TemplateException(source, path, "not valid JSON: " + FirstSentence(ex.Message), ex);
        }
        using (doc)
        {
            var root = doc.RootElement.Clone();
            CheckNode(source, root, "$");
            return new ObjectTemplate(source, root);
        }
    }

    internal static void CheckNode(string source, JsonElement node, string path)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new TemplateException(source, path, "an object node must be a JSON object");
        Expect(source, node, path, "name", JsonValueKind.String, required: true);
        Expect(source, node, path, "tag", JsonValueKind.String);
        Expect(source, node, path, "layer", JsonValueKind.Number);
        Expect(source, node, path, "transform", JsonValueKind.Object);
        Expect(source, node, path, "components", JsonValueKind.Array);
        Expect(source, node, path, "children", JsonValueKind.Array);
        if (node.TryGetProperty("active", out var active) && active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new TemplateException(source, path + ".active", "must be true or false");
        if (node.TryGetProperty("transform", out var tr))
            CheckComponent(source, tr, path + ".transform");
        if (node.TryGetProperty("components", out var comps))
        {
            var i = 0;
            foreach (var c in comps.EnumerateArray())
                CheckComponent(source, c, $"{path}.components[{i++}]");
        }
        if (node.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var c in children.EnumerateArray())
                CheckNode(source, c, $"{path}.children[{i++}]");
        }
    }

    private static void CheckComponent(string source, JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw new TemplateException(source, path, "a component must be a JSON object");
        Expect(source, c, path, "type", JsonValueKind.String, required: true);
        Expect(source, c, path, "fields", JsonValueKind.Object);
        if (c.TryGetProperty("enabled", out var e) && e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new TemplateException(source, path + ".enabled", "must be true or false");
    }

    private static void Expect(string source, JsonElement node, string path, string key, JsonValueKind kind, bool required = false)
    {
        if (!node.TryGetProperty(key, out var v))
        {
            if (required)
                throw new TemplateException(source, path, $"missing \"{key}\"");
            return;
        }
        if (v.ValueKind != kind)
            throw new TemplateException(source, $"{path}.{key}", $"must be a JSON {kind.ToString().ToLowerInvariant()}");
    }

    internal static string FirstSentence(string message)
    {
        var dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..(dot + 1)] : message;
    }
}
