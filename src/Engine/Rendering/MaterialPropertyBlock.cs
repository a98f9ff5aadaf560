using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>Per-renderer property overrides drawn on top of the shared material, without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    public ShaderPropertySet Properties { get; } = new();

    public bool IsEmpty => Properties.Count == 0;

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    public float GetFloat(string name) => Properties.GetFloat(name);

    public Vector4 GetVector(string name) => Properties.GetVector(name);

    public Color GetColor(string name) => Properties.GetColor(name, Color.Clear);

    public Texture? GetTexture(string name) => Properties.GetTexture(name);

    public void SetFloat(int nameID, float value) => SetFloat(NameOf(nameID), value);

    public void SetVector(int nameID, Vector4 value) => SetVector(NameOf(nameID), value);

    public void SetColor(int nameID, Color value) => SetColor(NameOf(nameID), value);

    public void SetTexture(int nameID, Texture? value) => SetTexture(NameOf(nameID), value);

    public float GetFloat(int nameID) => GetFloat(NameOf(nameID));

    public Vector4 GetVector(int nameID) => GetVector(NameOf(nameID));

    public Color GetColor(int nameID) => GetColor(NameOf(nameID));

    public bool HasProperty(string name) => Properties.Has(name);

    public void Clear() => Properties.Clear();

    private static string NameOf(int nameID) =>
        ShaderProperty.TryGetPropertyName(nameID, out var name) ? name : throw new ArgumentException($"no shader property has the identifier {nameID}", nameof(nameID));

    internal void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
