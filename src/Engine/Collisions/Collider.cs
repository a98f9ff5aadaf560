using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>A 3D shape that 3D ray casts hit while it is enabled on an active object.</summary>
public abstract class Collider : Behaviour, IWorldMember
{
    private PhysicsWorld? _world;
    int IWorldMember.WorldIndex { get; set; } = -1;

    public bool IsTrigger { get; set; }

    /// <summary>Where <paramref name="ray"/> first enters the shape within <paramref name="maxDistance"/>; a ray that starts inside does not hit it.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.For(Runtime);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);
}
