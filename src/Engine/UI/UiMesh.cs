using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.UI;

/// <summary>What a UI graphic draws, in its local space: textured quads, text runs and triangle meshes in parts.</summary>
public sealed class UiMesh
{
    private int _partVertex = -1, _partIndex;
    private Texture? _partTexture;

    public List<UiQuad> Quads { get; } = new();

    public List<UiTextRun> TextRuns { get; } = new();

    /// <summary>Triangle corners in local space (positions), for <see cref="MeshParts"/>.</summary>
    public List<MeshVertex> MeshVertices { get; } = new();

    public List<int> MeshIndices { get; } = new();

    public List<UiMeshPart> MeshParts { get; } = new();

    /// <summary>The first vertex of the open mesh part (its indices count from it).</summary>
    public int PartVertexStart => _partVertex < 0 ? MeshVertices.Count : _partVertex;

    public bool IsEmpty => Quads.Count == 0 && TextRuns.Count == 0 && MeshParts.Count == 0;

    public void Clear()
    {
        Quads.Clear();
        TextRuns.Clear();
        MeshVertices.Clear();
        MeshIndices.Clear();
        MeshParts.Clear();
        _partVertex = -1;
        _partTexture = null;
    }

    /// <summary>Starts a mesh part drawn from <paramref name="texture"/>: the vertices and indices added until <see cref="EndPart"/> belong to it.</summary>
    public void BeginPart(Texture? texture)
    {
        EndPart();
        _partVertex = MeshVertices.Count;
        _partIndex = MeshIndices.Count;
        _partTexture = texture;
    }

    /// <summary>Ends the open mesh part, if any; a part without triangles is dropped.</summary>
    public void EndPart()
    {
        if (_partVertex < 0)
            return;
        var indices = MeshIndices.Count - _partIndex;
        if (indices >= 3)
            MeshParts.Add(new UiMeshPart(_partTexture, _partVertex, MeshVertices.Count - _partVertex, _partIndex, indices));
        else
        {
            MeshVertices.RemoveRange(_partVertex, MeshVertices.Count - _partVertex);
            MeshIndices.RemoveRange(_partIndex, indices);
        }
        _partVertex = -1;
        _partTexture = null;
    }

    /// <summary>Adds an axis-aligned rectangle with the texture area <paramref name="uv"/> (x, y = left, top; size = width, height).</summary>
    public void AddRect(Rect r, Rect uv, Color color)
    {
        Quads.Add(new UiQuad(
            new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height),
            color));
    }

    /// <summary>Adds a triangle as a quad whose last corner repeats.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color) =>
        Quads.Add(new UiQuad(a, b, c, c, uvA, uvB, uvC, uvC, color));
}
