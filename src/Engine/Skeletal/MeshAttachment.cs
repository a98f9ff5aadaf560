using System.Numerics;
using Pesk.Engine.Assets;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// Triangles over a region of the atlas. Unweighted, each vertex sits in the slot's bone's space;
/// weighted, each vertex is the weighted sum of its position in the space of each bone that moves it.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    internal MeshAttachment(string name, Sprite? region, float[] regionUvs, int[] triangles) : base(name, region)
    {
        Triangles = triangles;
        VertexCount = regionUvs.Length / 2;
        Uvs = new Vector2[VertexCount];
        var (u0, v0, u1, v1) = RegionUv(region);
        for (var i = 0; i < VertexCount; i++)
            Uvs[i] = new Vector2(u0 + regionUvs[2 * i] * (u1 - u0), v0 + regionUvs[2 * i + 1] * (v1 - v0));
    }

    public int VertexCount { get; }

    /// <summary>Three vertex indices to a triangle.</summary>
    public int[] Triangles { get; }

    /// <summary>The vertices' texture coordinates (origin top left of the texture).</summary>
    internal Vector2[] Uvs { get; }

    public bool IsWeighted => Bones is not null;

    /// <summary>Unweighted: x, y of each vertex in bone space. Weighted: x, y, weight of each influence.</summary>
    internal float[] Vertices { get; set; } = [];

    /// <summary>Weighted: the bone index of each influence.</summary>
    internal int[]? Bones { get; set; }

    /// <summary>Weighted: where each vertex's influences start (one more entry than vertices).</summary>
    internal int[]? VertexStarts { get; set; }

    /// <summary>How many floats a deform key of this mesh has: two per vertex, or two per influence when weighted.</summary>
    public int DeformLength => Bones is null ? VertexCount * 2 : Bones.Length * 2;

    /// <summary>The number of hull vertices (the outline, first in the list); informational.</summary>
    public int HullLength { get; internal set; }

    /// <summary>The vertices in skeleton space for <paramref name="slot"/>'s pose, its deform included.</summary>
    public void ComputeWorldVertices(Slot slot, Span<Vector2> into)
    {
        var deform = slot.DeformCount == DeformLength && slot.Attachment == this ? slot.DeformValues : default;
        var vertices = Vertices;
        if (Bones is not { } bones)
        {
            var bone = slot.Bone;
            float a = bone.A, b = bone.B, c = bone.C, d = bone.D, wx = bone.WorldX, wy = bone.WorldY;
            for (var i = 0; i < VertexCount; i++)
            {
                float x = vertices[2 * i], y = vertices[2 * i + 1];
                if (!deform.IsEmpty)
                {
                    x += deform[2 * i];
                    y += deform[2 * i + 1];
                }
                into[i] = new Vector2(a * x + b * y + wx, c * x + d * y + wy);
            }
            return;
        }
        var skeletonBones = slot.Skeleton.BoneArray;
        var starts = VertexStarts!;
        for (var i = 0; i < VertexCount; i++)
        {
            float px = 0, py = 0;
            for (var k = starts[i]; k < starts[i + 1]; k++)
            {
                var bone = skeletonBones[bones[k]];
                float x = vertices[3 * k], y = vertices[3 * k + 1], w = vertices[3 * k + 2];
                if (!deform.IsEmpty)
                {
                    x += deform[2 * k];
                    y += deform[2 * k + 1];
                }
                px += (bone.A * x + bone.B * y + bone.WorldX) * w;
                py += (bone.C * x + bone.D * y + bone.WorldY) * w;
            }
            into[i] = new Vector2(px, py);
        }
    }
}
