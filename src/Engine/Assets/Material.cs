using System.Numerics;

namespace Pesk.Engine;

/// <summary>
/// A material: a shader name, named float, colour, vector and texture properties, enabled
/// keywords and a render queue. <see cref="Version"/> changes on every change, so a backend can
/// cache what it derives from it.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The render queue value that means "the shader's own".</summary>
    public const int ShaderRenderQueue = -1;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shaderName;
    private int _renderQueue = ShaderRenderQueue;

    public Material(string shaderName)
    {
        _shaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Name = shaderName;
    }

    /// <summary>A copy of <paramref name="source"/>: name, shader, every property, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _shaderName = source._shaderName;
        _renderQueue = source._renderQueue;
        foreach (var p in source._floats)
            _floats[p.Key] = p.Value;
        foreach (var p in source._colors)
            _colors[p.Key] = p.Value;
        foreach (var p in source._vectors)
            _vectors[p.Key] = p.Value;
        foreach (var p in source._textures)
            _textures[p.Key] = p.Value;
        _keywords.UnionWith(source._keywords);
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>The render queue; <see cref="ShaderRenderQueue"/> for the shader's own.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = value;
            Version++;
        }
    }

    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    /// <summary>The enabled keywords, sorted; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            _keywords.UnionWith(value ?? Array.Empty<string>());
            Version++;
        }
    }

    /// <summary>The texture "_MainTex".</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>The colour "_Color" (white when unset).</summary>
    public Color Color
    {
        get => _colors.TryGetValue("_Color", out var c) ? c : Color.White;
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Stores an integer as a float property.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => Set(_colors, name, value);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : default;

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture2D? value) => Set(_textures, name, value);

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword ?? throw new ArgumentNullException(nameof(keyword))))
            Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword ?? throw new ArgumentNullException(nameof(keyword))))
            Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    private void Set<T>(Dictionary<string, T> map, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        map[name] = value;
        Version++;
    }
}
