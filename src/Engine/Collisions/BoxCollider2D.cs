using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Engine.Collisions;

/// <summary>A rectangle of <see cref="Size"/> (local units) around <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D ComputeShape() => Shape2D.Box(Transform.LocalToWorld, Offset, Size);
}
