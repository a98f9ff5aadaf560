using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>A corner of a mesh triangle: a position (target pixels, origin bottom left), a texture coordinate (origin top left) and a colour.</summary>
public struct MeshVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public MeshVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
