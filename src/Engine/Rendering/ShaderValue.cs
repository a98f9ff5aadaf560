using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>One shader property value: a float, a four-component vector (colours too) or a texture.</summary>
public readonly record struct ShaderValue(ShaderValueKind Kind, float Float, Vector4 Vector, Texture? Texture)
{
    public static ShaderValue Of(float f) => new(ShaderValueKind.Float, f, new Vector4(f, 0, 0, 0), null);

    public static ShaderValue Of(Vector4 v) => new(ShaderValueKind.Vector, v.X, v, null);

    public static ShaderValue Of(Color c) => Of(new Vector4(c.R, c.G, c.B, c.A));

    public static ShaderValue Of(Texture? t) => new(ShaderValueKind.Texture, 0, default, t);

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}
