using System.Numerics;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Bundles;

/// <summary>The JSON forms of sprites, materials and the manifest inside bundles.</summary>
internal static class AssetJson
{
    // Sprite: {"texture":"atlas","rect":[x,y,w,h],"pivot":[x,y],"pixelsPerUnit":100,"border":[l,b,r,t]}
    public static byte[] WriteSprite(string textureName, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) =>
        Write(w =>
        {
            w.WriteString("texture", textureName);
            Numbers(w, "rect", rect.X, rect.Y, rect.Width, rect.Height);
            Numbers(w, "pivot", pivot.X, pivot.Y);
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            Numbers(w, "border", border.X, border.Y, border.Z, border.W);
        });

    public static Sprite ReadSprite(string name, byte[] bytes, Bundle bundle)
    {
        using var doc = Parse(bytes);
        var root = doc.RootElement;
        var textureName = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("\"texture\" is null");
        var texture = bundle.Resolve<Texture2D>(textureName)
            ?? throw new InvalidDataException($"its texture '{textureName}' is in neither the bundle nor its loaded dependencies");
        var r = Floats(root, "rect", 4) ?? [0, 0, texture.Width, texture.Height];
        var p = Floats(root, "pivot", 2) ?? [0.5f, 0.5f];
        var b = Floats(root, "border", 4) ?? [0, 0, 0, 0];
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        return new Sprite(name, texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]));
    }

    // Material: {"shader":"s","renderQueue":-1,"keywords":[..],"floats":{},"colors":{"_Color":[r,g,b,a]},"vectors":{},"textures":{"_MainTex":"name"}}
    public static byte[] WriteMaterial(Material m) =>
        Write(w =>
        {
            w.WriteString("shader", m.ShaderName);
            w.WriteNumber("renderQueue", m.RenderQueue);
            w.WriteStartArray("keywords");
            foreach (var k in m.ShaderKeywords)
                w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteStartObject("floats");
            foreach (var p in m.Floats.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteNumber(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteStartObject("colors");
            foreach (var p in m.Colors.OrderBy(p => p.Key, StringComparer.Ordinal))
                Numbers(w, p.Key, p.Value.R, p.Value.G, p.Value.B, p.Value.A);
            w.WriteEndObject();
            w.WriteStartObject("vectors");
            foreach (var p in m.Vectors.OrderBy(p => p.Key, StringComparer.Ordinal))
                Numbers(w, p.Key, p.Value.X, p.Value.Y, p.Value.Z, p.Value.W);
            w.WriteEndObject();
            w.WriteStartObject("textures");
            foreach (var p in m.Textures.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (p.Value is null)
                    w.WriteNull(p.Key);
                else
                    w.WriteString(p.Key, p.Value.Name);
            }
            w.WriteEndObject();
        });

    public static Material ReadMaterial(string name, byte[] bytes, Bundle bundle)
    {
        using var doc = Parse(bytes);
        var root = doc.RootElement;
        var m = new Material(root.GetProperty("shader").GetString() ?? throw new InvalidDataException("\"shader\" is null")) { Name = name };
        if (root.TryGetProperty("renderQueue", out var q))
            m.RenderQueue = q.GetInt32();
        if (root.TryGetProperty("keywords", out var keywords))
        {
            foreach (var k in keywords.EnumerateArray())
                m.EnableKeyword(k.GetString() ?? throw new InvalidDataException("a keyword is null"));
        }
        foreach (var p in Members(root, "floats"))
            m.SetFloat(p.Name, p.Value.GetSingle());
        foreach (var p in Members(root, "colors"))
        {
            var c = Floats(p.Value, 4, p.Name);
            m.SetColor(p.Name, new Color(c[0], c[1], c[2], c[3]));
        }
        foreach (var p in Members(root, "vectors"))
        {
            var v = Floats(p.Value, 4, p.Name);
            m.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
        }
        foreach (var p in Members(root, "textures"))
        {
            if (p.Value.ValueKind == JsonValueKind.Null)
            {
                m.SetTexture(p.Name, null);
                continue;
            }
            var textureName = p.Value.GetString()!;
            var texture = bundle.Resolve<Texture2D>(textureName);
            if (texture is null)
                EngineLog.Warning($"Bundle '{bundle.Name}': material '{name}' names texture '{textureName}' for '{p.Name}', which is in neither the bundle nor its loaded dependencies");
            m.SetTexture(p.Name, texture);
        }
        return m;
    }

    // Manifest: {"bundles":[{"name":"a","dependencies":["b"]}]}
    public static byte[] WriteManifest(BundleManifest manifest) =>
        Write(w =>
        {
            w.WriteStartArray("bundles");
            foreach (var bundle in manifest.GetAllBundles())
            {
                w.WriteStartObject();
                w.WriteString("name", bundle);
                w.WriteStartArray("dependencies");
                foreach (var d in manifest.GetDirectDependencies(bundle))
                    w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

    public static BundleManifest ReadManifest(string name, byte[] bytes)
    {
        using var doc = Parse(bytes);
        var graph = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var bundle = b.GetProperty("name").GetString() ?? throw new InvalidDataException("a bundle name is null");
            var deps = new List<string>();
            if (b.TryGetProperty("dependencies", out var d))
            {
                foreach (var x in d.EnumerateArray())
                    deps.Add(x.GetString() ?? throw new InvalidDataException($"a dependency of '{bundle}' is null"));
            }
            graph[bundle] = deps;
        }
        return new BundleManifest(graph) { Name = name };
    }

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static JsonDocument Parse(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("not valid JSON: " + ex.Message, ex);
        }
    }

    private static IEnumerable<JsonProperty> Members(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    private static float[]? Floats(JsonElement root, string name, int count) =>
        root.TryGetProperty(name, out var e) ? Floats(e, count, name) : null;

    private static float[] Floats(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"\"{what}\" must be an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
            values[i++] = x.GetSingle();
        return values;
    }

    private static void Numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
            w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
