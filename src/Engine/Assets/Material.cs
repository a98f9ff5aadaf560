using System.Numerics;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Assets;

/// <summary>
/// A material: a shader (by name), its property values, keywords and a render queue.
/// Renderers share materials; <see cref="Renderer.Material"/> makes a renderer its own copy.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The queue that transparent sprites and UI draw in.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>Queues up to this value draw before the transparent ones.</summary>
    public const int OpaqueQueueLimit = 2500;

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
        Name = ShaderName;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        Properties = new ShaderPropertySet(source.Properties);
        _keywords.UnionWith(source._keywords);
        RenderQueue = source.RenderQueue;
        DefaultRenderQueue = source.DefaultRenderQueue;
    }

    public string ShaderName { get; set; }

    public ShaderPropertySet Properties { get; } = new();

    /// <summary>The queue the shader gives when <see cref="RenderQueue"/> is not set.</summary>
    public int DefaultRenderQueue { get; set; } = TransparentQueue;

    /// <summary>The queue this material draws in; setting -1 goes back to the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue < 0 ? DefaultRenderQueue : _renderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    private int _renderQueue = -1;

    public Texture? MainTexture
    {
        get => Properties.GetTexture("_MainTex");
        set => Properties.SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => Properties.GetColor("_Color", Color.White);
        set => Properties.SetColor("_Color", value);
    }

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public bool HasProperty(string name) => Properties.Has(name);

    /// <summary>The float properties by name.</summary>
    public IEnumerable<KeyValuePair<string, float>> Floats =>
        Properties.All.Where(p => p.Value.Kind == ShaderValueKind.Float).Select(p => new KeyValuePair<string, float>(p.Key, p.Value.Float));

    /// <summary>The vector properties by name; colours are kept as vectors.</summary>
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors =>
        Properties.All.Where(p => p.Value.Kind == ShaderValueKind.Vector).Select(p => new KeyValuePair<string, Vector4>(p.Key, p.Value.Vector));

    /// <summary>Colour properties kept apart from vectors: none, colours are stored as vectors.</summary>
    public IEnumerable<KeyValuePair<string, Color>> Colors => Enumerable.Empty<KeyValuePair<string, Color>>();

    /// <summary>The texture properties by name.</summary>
    public IEnumerable<KeyValuePair<string, Texture?>> Textures =>
        Properties.All.Where(p => p.Value.Kind == ShaderValueKind.Texture).Select(p => new KeyValuePair<string, Texture?>(p.Key, p.Value.Texture));

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetInt(string name, int value) => Properties.SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    public float GetFloat(string name) => Properties.GetFloat(name);

    public int GetInt(string name) => (int)Properties.GetFloat(name);

    public Vector4 GetVector(string name) => Properties.GetVector(name);

    public Color GetColor(string name) => Properties.GetColor(name, Color.Clear);

    public Texture? GetTexture(string name) => Properties.GetTexture(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
