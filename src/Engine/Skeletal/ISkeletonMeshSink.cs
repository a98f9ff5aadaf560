using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Skeletal;

/// <summary>Where <see cref="SkeletonMesher"/> writes: runs of triangles by texture, positions mapped from skeleton space.</summary>
internal interface ISkeletonMeshSink
{
    void Begin(Texture2D? texture);

    /// <summary>Room for <paramref name="count"/> vertices of the open run; <paramref name="first"/> is the index of the first of them in the run.</summary>
    Span<MeshVertex> AddVertices(int count, out int first);

    Span<int> AddIndices(int count);

    void End();

    Vector2 Map(Vector2 skeletonPoint);
}
