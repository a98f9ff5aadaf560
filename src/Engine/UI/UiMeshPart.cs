using Pesk.Engine.Assets;

namespace Pesk.Engine.UI;

/// <summary>
/// A run of a UI mesh's triangles drawn from one texture (none: the graphic's own):
/// <see cref="UiMesh.MeshVertices"/> from <see cref="VertexStart"/> and
/// <see cref="UiMesh.MeshIndices"/> from <see cref="IndexStart"/>, the indices counting from the
/// part's first vertex.
/// </summary>
public readonly record struct UiMeshPart(Texture? Texture, int VertexStart, int VertexCount, int IndexStart, int IndexCount);
