using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>
/// A 2D shape in the xy plane that follows its transform (position, z rotation, scale). While
/// enabled on an active object it takes part in ray casts, point tests and trigger events:
/// each frame, after the late per-frame calls, the behaviours of both objects of a touching
/// pair of which at least one is a trigger get <see cref="Behaviour.OnTriggerEnter2D"/>, then
/// <see cref="Behaviour.OnTriggerStay2D"/> each frame, and <see cref="Behaviour.OnTriggerExit2D"/>
/// when they part or when one is disabled, deactivated or destroyed.
/// </summary>
public abstract class Collider2D : Behaviour, IWorldMember
{
    private PhysicsWorld? _world;
    int IWorldMember.WorldIndex { get; set; } = -1;
    internal int Id;
    internal Shape2D Shape;
    internal int Group;

    /// <summary>Reports touches as trigger events only.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The world-space axis-aligned box around the shape, as it is now.</summary>
    public Rect Bounds => ComputeShape().Bounds;

    /// <summary>Whether <paramref name="point"/> (world space) lies inside the shape as it is now.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    /// <summary>The shape from the transform's current world matrix.</summary>
    internal abstract Shape2D ComputeShape();

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.For(Runtime);
        _world.Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);
}
