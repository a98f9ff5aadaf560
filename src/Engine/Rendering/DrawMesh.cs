using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>
/// The triangles of a mesh command: vertices and, three to a triangle, indices into them. A draw
/// list that is rebuilt in place reuses its meshes and their buffers, so a mesh read from it holds
/// for that frame only.
/// </summary>
public sealed class DrawMesh
{
    private MeshVertex[] _vertices = new MeshVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public int TriangleCount => IndexCount / 3;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Room for <paramref name="count"/> more vertices, to be written; they are numbered from the count before the call.</summary>
    public Span<MeshVertex> AddVertices(int count)
    {
        if (VertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(VertexCount + count, _vertices.Length * 2));
        var span = _vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }

    /// <summary>Room for <paramref name="count"/> more indices, to be written.</summary>
    public Span<int> AddIndices(int count)
    {
        if (IndexCount + count > _indices.Length)
            Array.Resize(ref _indices, Math.Max(IndexCount + count, _indices.Length * 2));
        var span = _indices.AsSpan(IndexCount, count);
        IndexCount += count;
        return span;
    }

    /// <summary>The axis-aligned rectangle around the vertices.</summary>
    public Rect Bounds
    {
        get
        {
            if (VertexCount == 0)
                return default;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (ref readonly var v in Vertices)
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}
