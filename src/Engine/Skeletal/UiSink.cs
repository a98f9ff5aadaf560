using System.Numerics;
using System.Runtime.InteropServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Skeletal;

/// <summary>Writes a skeleton's triangles as parts of a UI mesh, in the graphic's local space.</summary>
internal readonly struct UiSink(UiMesh mesh, Vector2 offset, float scale) : ISkeletonMeshSink
{
    public void Begin(Texture2D? texture) => mesh.BeginPart(texture);

    public Span<MeshVertex> AddVertices(int count, out int first)
    {
        var list = mesh.MeshVertices;
        var start = list.Count;
        var part = mesh.PartVertexStart;
        first = start - part;
        CollectionsMarshal.SetCount(list, start + count);
        return CollectionsMarshal.AsSpan(list).Slice(start, count);
    }

    public Span<int> AddIndices(int count)
    {
        var list = mesh.MeshIndices;
        var start = list.Count;
        CollectionsMarshal.SetCount(list, start + count);
        return CollectionsMarshal.AsSpan(list).Slice(start, count);
    }

    public void End() => mesh.EndPart();

    public Vector2 Map(Vector2 p) => p * scale + offset;
}
