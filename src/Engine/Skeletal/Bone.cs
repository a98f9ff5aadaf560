using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// A bone of a posed skeleton: its local transform (what animations set) and its world transform
/// in skeleton space, a 2x2 matrix (A B / C D, columns the bone's x and y axes) and a position.
/// </summary>
public sealed class Bone
{
    private readonly List<Bone> _children = new();

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        parent?._children.Add(this);
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public IReadOnlyList<Bone> Children => _children;

    public string Name => Data.Name;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    /// <summary>The direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * MathUtil.Rad2Deg;

    /// <summary>The direction of the bone's y axis in skeleton space, degrees.</summary>
    public float WorldRotationY => MathF.Atan2(D, B) * MathUtil.Rad2Deg;

    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    /// <summary>Computes the world transform from the local one and the parent's world transform (which must be current).</summary>
    public void UpdateWorldTransform()
    {
        var rx = (Rotation + ShearX) * MathUtil.Deg2Rad;
        var ry = (Rotation + 90 + ShearY) * MathUtil.Deg2Rad;
        var la = MathF.Cos(rx) * ScaleX;
        var lb = MathF.Cos(ry) * ScaleY;
        var lc = MathF.Sin(rx) * ScaleX;
        var ld = MathF.Sin(ry) * ScaleY;
        var s = Skeleton;
        if (Parent is not { } p)
        {
            float sx = s.ScaleX, sy = s.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + s.X;
            WorldY = Y * sy + s.Y;
            return;
        }
        float pa = p.A, pb = p.B, pc = p.C, pd = p.D;
        WorldX = pa * X + pb * Y + p.WorldX;
        WorldY = pc * X + pd * Y + p.WorldY;
        switch (Data.Inherit)
        {
            case BoneInherit.Normal:
                break;
            case BoneInherit.OnlyTranslation:
                pa = s.ScaleX;
                pb = 0;
                pc = 0;
                pd = s.ScaleY;
                break;
            case BoneInherit.NoRotation:
            {
                var px = MathF.Sqrt(pa * pa + pc * pc);
                var py = MathF.Sqrt(pb * pb + pd * pd);
                pa = s.ScaleX < 0 ? -px : px;
                pb = 0;
                pc = 0;
                pd = s.ScaleY < 0 ? -py : py;
                break;
            }
            case BoneInherit.NoScale:
            {
                var px = MathF.Sqrt(pa * pa + pc * pc);
                var reflect = pa * pd - pb * pc < 0 ? -1f : 1f;
                if (px < 1e-6f)
                {
                    pa = 1;
                    pc = 0;
                }
                else
                {
                    pa /= px;
                    pc /= px;
                }
                pb = -pc * reflect;
                pd = pa * reflect;
                break;
            }
        }
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }

    /// <summary>A point of the bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>A point of skeleton space in the bone's space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f)
            return Vector2.Zero;
        float x = world.X - WorldX, y = world.Y - WorldY;
        return new Vector2((D * x - B * y) / det, (A * y - C * x) / det);
    }

    public override string ToString() => Name;
}
