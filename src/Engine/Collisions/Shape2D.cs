using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>
/// A collider's shape in world space: a circle, or a box as a centre and two half-axes (the
/// box's local x and y edges after rotation and scale). Value type, computed without allocation.
/// </summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Vector2 Center;
    public Vector2 U;
    public Vector2 V;
    public float Radius;
    public Vector2 Min;
    public Vector2 Max;

    public static Shape2D Box(in Matrix4x4 m, Vector2 offset, Vector2 size)
    {
        var s = new Shape2D
        {
            Center = Origin(m, offset),
            U = new Vector2(m.M11, m.M12) * (size.X * 0.5f),
            V = new Vector2(m.M21, m.M22) * (size.Y * 0.5f),
        };
        var ex = MathF.Abs(s.U.X) + MathF.Abs(s.V.X);
        var ey = MathF.Abs(s.U.Y) + MathF.Abs(s.V.Y);
        s.Min = s.Center - new Vector2(ex, ey);
        s.Max = s.Center + new Vector2(ex, ey);
        return s;
    }

    public static Shape2D Circle(in Matrix4x4 m, Vector2 offset, float radius)
    {
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var r = MathF.Abs(radius) * scale;
        var c = Origin(m, offset);
        return new Shape2D
        {
            IsCircle = true,
            Center = c,
            Radius = r,
            Min = c - new Vector2(r),
            Max = c + new Vector2(r),
        };
    }

    private static Vector2 Origin(in Matrix4x4 m, Vector2 offset) =>
        new(offset.X * m.M11 + offset.Y * m.M21 + m.M41, offset.X * m.M12 + offset.Y * m.M22 + m.M42);

    public readonly Rect Bounds => new(Min.X, Min.Y, Max.X - Min.X, Max.Y - Min.Y);

    public readonly bool BoundsOverlap(in Shape2D o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    /// <summary>Box coordinates of a world point: (±1, ±1) at the corners; false for a flat box.</summary>
    private readonly bool ToBox(Vector2 p, out Vector2 local)
    {
        var det = U.X * V.Y - U.Y * V.X;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        var d = p - Center;
        local = new Vector2((d.X * V.Y - d.Y * V.X) / det, (U.X * d.Y - U.Y * d.X) / det);
        return true;
    }

    /// <summary>A direction in box coordinates (linear part only).</summary>
    private readonly Vector2 DirToBox(Vector2 dir)
    {
        var det = U.X * V.Y - U.Y * V.X;
        return new Vector2((dir.X * V.Y - dir.Y * V.X) / det, (U.X * dir.Y - U.Y * dir.X) / det);
    }

    public readonly bool Contains(Vector2 p)
    {
        if (IsCircle)
            return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        return ToBox(p, out var l) && MathF.Abs(l.X) <= 1f && MathF.Abs(l.Y) <= 1f;
    }

    public readonly bool Overlaps(in Shape2D o)
    {
        if (!BoundsOverlap(o))
            return false;
        if (IsCircle && o.IsCircle)
        {
            var r = Radius + o.Radius;
            return Vector2.DistanceSquared(Center, o.Center) <= r * r;
        }
        if (IsCircle)
            return o.OverlapsCircle(Center, Radius);
        if (o.IsCircle)
            return OverlapsCircle(o.Center, o.Radius);
        return !Separated(this, o, Perp(U)) && !Separated(this, o, Perp(V))
            && !Separated(this, o, Perp(o.U)) && !Separated(this, o, Perp(o.V));
    }

    private readonly bool OverlapsCircle(Vector2 c, float r)
    {
        if (!ToBox(c, out var l))
            return false;
        var a = Math.Clamp(l.X, -1f, 1f);
        var b = Math.Clamp(l.Y, -1f, 1f);
        var nearest = Center + U * a + V * b;
        return Vector2.DistanceSquared(nearest, c) <= r * r;
    }

    private static bool Separated(in Shape2D a, in Shape2D b, Vector2 axis)
    {
        if (axis.LengthSquared() < 1e-20f)
            return false;
        var ra = MathF.Abs(Vector2.Dot(a.U, axis)) + MathF.Abs(Vector2.Dot(a.V, axis));
        var rb = MathF.Abs(Vector2.Dot(b.U, axis)) + MathF.Abs(Vector2.Dot(b.V, axis));
        return MathF.Abs(Vector2.Dot(b.Center - a.Center, axis)) > ra + rb;
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    /// <summary>
    /// Where a ray (unit <paramref name="dir"/>) first meets the shape within <paramref name="maxDistance"/>;
    /// a ray that starts inside meets it at distance 0.
    /// </summary>
    public readonly bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -dir;
        if (IsCircle)
        {
            var m = origin - Center;
            var c = m.LengthSquared() - Radius * Radius;
            if (c <= 0)
                return true;
            var b = Vector2.Dot(m, dir);
            if (b > 0)
                return false;
            var disc = b * b - c;
            if (disc < 0)
                return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance)
                return false;
            normal = Radius > 0 ? Vector2.Normalize(origin + dir * distance - Center) : -dir;
            return true;
        }
        if (!ToBox(origin, out var o))
            return false;
        if (MathF.Abs(o.X) <= 1f && MathF.Abs(o.Y) <= 1f)
            return true;
        var d = DirToBox(dir);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > 1f)
                    return false;
                continue;
            }
            var t1 = (-1f - oa) / da;
            var t2 = (1f - oa) / da;
            var sign = -MathF.Sign(da);
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
        }
        if (enterAxis < 0 || tEnter > tExit || tEnter < 0 || tEnter > maxDistance)
            return false;
        distance = tEnter;
        // The face normal: perpendicular to the other edge, pointing out of the face entered.
        var along = enterAxis == 0 ? U : V;
        var n = Perp(enterAxis == 0 ? V : U);
        if (Vector2.Dot(n, along) < 0)
            n = -n;
        normal = n.LengthSquared() > 0 ? Vector2.Normalize(n) * enterSign : -dir;
        return true;
    }
}
