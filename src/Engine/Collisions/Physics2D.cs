using System.Numerics;
using System.Runtime.InteropServices;
using Pesk.Engine.Core;

namespace Pesk.Engine.Collisions;

/// <summary>
/// 2D queries against the enabled colliders of a runtime (<see cref="Runtime.Current"/> unless
/// one is given). Shapes are taken as they are at the moment of the query. Triggers are hit too.
/// </summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>The nearest hit along the ray within <paramref name="distance"/>; the empty hit when none. A ray starting inside a shape hits it at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(Runtime.Current, origin, direction, distance, layerMask);

    public static RaycastHit2D Raycast(Runtime runtime, Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hit = default(RaycastHit2D);
        World(runtime)?.Raycast2D(origin, direction, distance, layerMask, MemoryMarshal.CreateSpan(ref hit, 1));
        return hit;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(Runtime.Current, origin, direction, distance, layerMask);

    public static RaycastHit2D[] RaycastAll(Runtime runtime, Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = World(runtime);
        if (world is null)
            return [];
        var buffer = new RaycastHit2D[Math.Max(1, world.Colliders2D.Count)];
        var n = world.Raycast2D(origin, direction, distance, layerMask, buffer);
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>Hits nearest first into <paramref name="results"/> (the nearest ones when there are more); returns how many.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World(Runtime.Current)?.Raycast2D(origin, direction, distance, layerMask, results) ?? 0;

    /// <summary>A collider whose shape holds <paramref name="point"/>, or none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        OverlapPoint(Runtime.Current, point, layerMask);

    public static Collider2D? OverlapPoint(Runtime runtime, Vector2 point, int layerMask = DefaultRaycastLayers) =>
        World(runtime)?.OverlapPoint(point, layerMask);

    /// <summary>Runs the trigger step now (the frame loop runs it after the late per-frame calls).</summary>
    public static void SyncTriggers(Runtime runtime) => World(runtime)?.Step();

    private static PhysicsWorld? World(Runtime runtime) => PhysicsWorld.Existing(runtime);
}
