using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>A rectangle of the atlas placed in its bone's space: centred on (X, Y), turned and scaled.</summary>
public sealed class RegionAttachment : Attachment
{
    internal RegionAttachment(string name, Sprite? region, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region)
    {
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width;
        Height = height;
        var cos = MathF.Cos(rotation * MathUtil.Deg2Rad);
        var sin = MathF.Sin(rotation * MathUtil.Deg2Rad);
        float hw = width / 2 * scaleX, hh = height / 2 * scaleY;
        ReadOnlySpan<float> cx = [-hw, -hw, hw, hw];
        ReadOnlySpan<float> cy = [-hh, hh, hh, -hh];
        for (var i = 0; i < 4; i++)
        {
            Offsets[2 * i] = x + cx[i] * cos - cy[i] * sin;
            Offsets[2 * i + 1] = y + cx[i] * sin + cy[i] * cos;
        }
        var (u0, v0, u1, v1) = RegionUv(region);
        Uvs[0] = new Vector2(u0, v1);
        Uvs[1] = new Vector2(u0, v0);
        Uvs[2] = new Vector2(u1, v0);
        Uvs[3] = new Vector2(u1, v1);
    }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>The corners in bone space, x then y: lower left, upper left, upper right, lower right.</summary>
    internal float[] Offsets { get; } = new float[8];

    /// <summary>The corners' texture coordinates, in the order of <see cref="Offsets"/>.</summary>
    internal Vector2[] Uvs { get; } = new Vector2[4];

    /// <summary>The corners in skeleton space, in the order lower left, upper left, upper right, lower right.</summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> into)
    {
        for (var i = 0; i < 4; i++)
            into[i] = bone.LocalToWorld(new Vector2(Offsets[2 * i], Offsets[2 * i + 1]));
    }
}
