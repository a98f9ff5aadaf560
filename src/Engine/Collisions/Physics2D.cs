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

    /// <summary>
    /// Whether colliders on <paramref name="layer1"/> and <paramref name="layer2"/> never trigger
    /// each other. Every pair of layers collides until told otherwise; the matrix belongs to the runtime.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => GetIgnoreLayerCollision(Runtime.Current, layer1, layer2);

    public static bool GetIgnoreLayerCollision(Runtime runtime, int layer1, int layer2) =>
        PhysicsWorld.For(runtime).GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Makes two layers (or a layer with itself) collide or not; pairs they part exit at the next step. Layers are 0 to 31.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => IgnoreLayerCollision(Runtime.Current, layer1, layer2, ignore);

    public static void IgnoreLayerCollision(Runtime runtime, int layer1, int layer2, bool ignore = true) =>
        PhysicsWorld.For(runtime).IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => GetLayerCollisionMask(Runtime.Current, layer);

    public static int GetLayerCollisionMask(Runtime runtime, int layer) => PhysicsWorld.For(runtime).GetLayerCollisionMask(layer);

    /// <summary>Sets the layers <paramref name="layer"/> collides with; the matrix stays symmetric.</summary>
    public static void SetLayerCollisionMask(int layer, int mask) => SetLayerCollisionMask(Runtime.Current, layer, mask);

    public static void SetLayerCollisionMask(Runtime runtime, int layer, int mask) => PhysicsWorld.For(runtime).SetLayerCollisionMask(layer, mask);

    /// <summary>Runs the trigger step now (the frame loop runs it after the late per-frame calls).</summary>
    public static void SyncTriggers(Runtime runtime) => World(runtime)?.Step();

    private static PhysicsWorld? World(Runtime runtime) => PhysicsWorld.Existing(runtime);
}
