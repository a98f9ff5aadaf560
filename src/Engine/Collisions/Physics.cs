using System.Runtime.InteropServices;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>3D ray casts against the enabled 3D colliders of a runtime (<see cref="Runtime.Current"/> unless one is given).</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; false (and the empty hit) when none.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(Runtime.Current, ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Runtime runtime, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return PhysicsWorld.Existing(runtime) is { } world
            && world.Raycast3D(ray, maxDistance, layerMask, MemoryMarshal.CreateSpan(ref hit, 1)) > 0;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (PhysicsWorld.Existing(Runtime.Current) is not { } world)
            return [];
        var buffer = new RaycastHit[Math.Max(1, world.Colliders3D.Count)];
        var n = world.Raycast3D(ray, maxDistance, layerMask, buffer);
        return n == buffer.Length ? buffer : buffer[..n];
    }
}
