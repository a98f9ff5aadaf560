using System.Numerics;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Particles;

/// <summary>One live particle, in the emitter's local space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, Vector3 Size, Color Color)
{
    /// <summary>How far through its life, 0 to 1.</summary>
    public float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}
