using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>Named shader properties: floats, vectors, colours and textures. Shared by materials and property blocks.</summary>
public sealed class ShaderPropertySet
{
    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);

    public ShaderPropertySet()
    {
    }

    public ShaderPropertySet(ShaderPropertySet source)
    {
        foreach (var kv in source._values)
            _values[kv.Key] = kv.Value;
    }

    public int Count => _values.Count;

    /// <summary>Changes with every write; lets a backend skip unchanged uniforms.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<string, ShaderValue>> All => _values;

    /// <summary>The properties without a boxed enumerator, for per-frame loops.</summary>
    public Dictionary<string, ShaderValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out ShaderValue value) => _values.TryGetValue(name, out value);

    public void Set(string name, ShaderValue value)
    {
        _values[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value) => Set(name, ShaderValue.Of(value));

    public void SetVector(string name, Vector4 value) => Set(name, ShaderValue.Of(value));

    public void SetColor(string name, Color value) => Set(name, ShaderValue.Of(value));

    public void SetTexture(string name, Texture? value) => Set(name, ShaderValue.Of(value));

    public float GetFloat(string name, float fallback = 0) =>
        _values.TryGetValue(name, out var v) && v.Kind != ShaderValueKind.Texture ? v.Float : fallback;

    public Vector4 GetVector(string name, Vector4 fallback = default) =>
        _values.TryGetValue(name, out var v) && v.Kind != ShaderValueKind.Texture ? v.Vector : fallback;

    public Color GetColor(string name, Color fallback) =>
        _values.TryGetValue(name, out var v) && v.Kind == ShaderValueKind.Vector ? v.Color : fallback;

    public Texture? GetTexture(string name) =>
        _values.TryGetValue(name, out var v) && v.Kind == ShaderValueKind.Texture ? v.Texture : null;

    /// <summary>Makes this set hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(ShaderPropertySet source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        _values.Clear();
        foreach (var kv in source._values)
            _values[kv.Key] = kv.Value;
        Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }
}
