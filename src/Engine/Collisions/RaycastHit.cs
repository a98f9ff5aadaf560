using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Engine.Collisions;

/// <summary>One hit of a 3D ray cast; the empty value (no collider) when nothing was hit.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance) : IRayHit
{
    public bool IsHit => Collider is not null;

    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
