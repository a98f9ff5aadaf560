using Pesk.Engine.Core;

namespace Pesk.Host.Scripting;

/// <summary>The named spawn pools of a runtime: each a group object carrying a <see cref="SpawnPool"/>.</summary>
public static class SpawnPools
{
    private static Dictionary<string, SpawnPool> Of(Runtime runtime) => runtime.GetOrAdd(static _ => new Registry()).Pools;

    private sealed class Registry
    {
        public readonly Dictionary<string, SpawnPool> Pools = new(StringComparer.Ordinal);
    }

    /// <summary>A new pool on a new group object named <paramref name="poolName"/> + "Pool"; none when the name is taken.</summary>
    public static SpawnPool? Create(Runtime runtime, string poolName)
    {
        var pools = Of(runtime);
        if (TryGet(runtime, poolName, out _))
            return null;
        var group = runtime.CreateObject(poolName + "Pool");
        var pool = group.AddComponent<SpawnPool>();
        pool.poolName = poolName;
        pools[poolName] = pool;
        return pool;
    }

    public static bool TryGet(Runtime runtime, string poolName, out SpawnPool pool)
    {
        if (Of(runtime).TryGetValue(poolName, out var p) && p.IsAlive)
        {
            pool = p;
            return true;
        }
        pool = null!;
        return false;
    }

    public static bool ContainsKey(Runtime runtime, string poolName) => TryGet(runtime, poolName, out _);

    /// <summary>Destroys the pool's group object with every instance in it; false when there is no such pool.</summary>
    public static bool Destroy(Runtime runtime, string poolName)
    {
        if (!Of(runtime).Remove(poolName, out var pool))
            return false;
        if (pool.IsAlive)
            pool.SceneObject.Destroy();
        return true;
    }

    public static void DestroyAll(Runtime runtime)
    {
        var pools = Of(runtime);
        foreach (var pool in pools.Values)
        {
            if (pool.IsAlive)
                pool.SceneObject.Destroy();
        }
        pools.Clear();
    }

    internal static void Forget(SpawnPool pool)
    {
        var pools = Of(pool.Runtime);
        if (pools.TryGetValue(pool.poolName, out var p) && ReferenceEquals(p, pool))
            pools.Remove(pool.poolName);
    }
}
