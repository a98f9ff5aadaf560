using System.Text.Json;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Templates;

/// <summary>A scene as data: { "name": "Main", "objects": [ object nodes as in templates ] }.</summary>
public sealed class SceneData
{
    private readonly JsonElement _objects;

    private SceneData(string name, string source, JsonElement objects)
    {
        Name = name;
        Source = source;
        _objects = objects;
    }

    public string Name { get; }

    public string Source { get; }

    public static SceneData Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var path = ex.LineNumber is { } line ? $"line {line + 1}, position {ex.BytePositionInLine + 1}" : "$";
            throw new TemplateException(source, path, "not valid JSON: " + ObjectTemplate.FirstSentence(ex.Message), ex);
        }
        using (doc)
        {
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException(source, "$", "a scene must be a JSON object");
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw new TemplateException(source, "$", "missing \"name\"");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new TemplateException(source, "$.objects", "a scene needs an array \"objects\"");
            var i = 0;
            foreach (var o in objects.EnumerateArray())
                ObjectTemplate.CheckNode(source, o, $"$.objects[{i++}]");
            return new SceneData(name.GetString()!, source, objects);
        }
    }

    /// <summary>Loads the scene: objects not kept across loads go, the scene's objects are built. A faulty object is logged and skipped.</summary>
    public void Load(Runtime runtime, IAssetResolver? assets = null) => runtime.LoadScene(Name, rt =>
    {
        foreach (var node in _objects.EnumerateArray())
        {
            try
            {
                TemplateInstantiator.Build(rt, Source, node, null, assets);
            }
            catch (TemplateException ex)
            {
                EngineLog.Error(ex.Message);
            }
        }
    });
}
