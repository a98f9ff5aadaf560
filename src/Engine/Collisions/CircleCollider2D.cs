using Pesk.Engine.Core;

namespace Pesk.Engine.Collisions;

/// <summary>A circle of <see cref="Radius"/> (local units, scaled by the larger of x and y scale) around <see cref="Collider2D.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape2D ComputeShape() => Shape2D.Circle(Transform.LocalToWorld, Offset, Radius);
}
