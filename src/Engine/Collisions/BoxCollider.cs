using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space (so oriented and scaled by the transform).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var inv))
            return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Get(o, axis);
            var da = Get(d, axis);
            var lo = MathF.Min(Get(min, axis), Get(max, axis));
            var hi = MathF.Max(Get(min, axis), Get(max, axis));
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                    return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = Unit(axis, -MathF.Sign(da));
            }
            tExit = MathF.Min(tExit, t2);
        }
        // A ray starting inside the box (tEnter < 0) does not hit it.
        if (tEnter > tExit || tEnter < 0 || tEnter > maxDistance || float.IsNegativeInfinity(tEnter))
            return false;
        var n = Vector3.TransformNormal(normal, Matrix4x4.Transpose(inv));
        hit = new RaycastHit(this, ray.GetPoint(tEnter), n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction, tEnter);
        return true;
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Unit(int axis, float sign) => axis switch
    {
        0 => new Vector3(sign, 0, 0),
        1 => new Vector3(0, sign, 0),
        _ => new Vector3(0, 0, sign),
    };
}
