using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Skeletal;

/// <summary>Turns a posed skeleton's attachments, in drawing order, into triangles: one run per stretch of slots drawing from the same texture.</summary>
internal static class SkeletonMesher
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];

    [ThreadStatic]
    private static Vector2[]? t_world;

    public static void Build<TSink>(Skeleton skeleton, Color tint, ref TSink sink) where TSink : struct, ISkeletonMeshSink
    {
        var open = false;
        Texture2D? texture = null;
        var skeletonColor = skeleton.Color * tint;
        var order = skeleton.DrawOrderList;
        for (var i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var attachment = slot.Attachment;
            if (attachment is null)
                continue;
            var color = skeletonColor * slot.Color * attachment.Color;
            if (color.A <= 0)
                continue;
            var t = attachment.Texture;
            if (!open || t != texture)
            {
                if (open)
                    sink.End();
                sink.Begin(t);
                texture = t;
                open = true;
            }
            var bone = slot.Bone;
            if (attachment is RegionAttachment region)
            {
                var v = sink.AddVertices(4, out var first);
                var offsets = region.Offsets;
                var uvs = region.Uvs;
                float a = bone.A, b = bone.B, c = bone.C, d = bone.D, wx = bone.WorldX, wy = bone.WorldY;
                for (var k = 0; k < 4; k++)
                {
                    float x = offsets[2 * k], y = offsets[2 * k + 1];
                    v[k] = new MeshVertex(sink.Map(new Vector2(a * x + b * y + wx, c * x + d * y + wy)), uvs[k], color);
                }
                var idx = sink.AddIndices(6);
                for (var k = 0; k < 6; k++)
                    idx[k] = first + s_quad[k];
            }
            else if (attachment is MeshAttachment mesh)
            {
                var n = mesh.VertexCount;
                var world = t_world is { } w && w.Length >= n ? w : t_world = new Vector2[Math.Max(n, 64)];
                mesh.ComputeWorldVertices(slot, world);
                var v = sink.AddVertices(n, out var first);
                var uvs = mesh.Uvs;
                for (var k = 0; k < n; k++)
                    v[k] = new MeshVertex(sink.Map(world[k]), uvs[k], color);
                var triangles = mesh.Triangles;
                var idx = sink.AddIndices(triangles.Length);
                for (var k = 0; k < triangles.Length; k++)
                    idx[k] = first + triangles[k];
            }
        }
        if (open)
            sink.End();
    }
}
