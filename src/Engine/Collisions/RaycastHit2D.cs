using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Engine.Collisions;

/// <summary>One hit of a 2D ray cast; the empty value (no collider) when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction) : IRayHit
{
    public bool IsHit => Collider is not null;

    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
