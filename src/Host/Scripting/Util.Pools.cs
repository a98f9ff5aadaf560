using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;

namespace Pesk.Host.Scripting;

// Named spawn pools for scripts.
public static partial class Util
{
    /// <summary>
    /// A pool named <paramref name="poolName"/> for the template <paramref name="prefab"/> (renamed
    /// to the pool's name), its group under <paramref name="parent"/> far off screen, keeping at
    /// most <paramref name="amount"/> idle instances, culled every second. False when the name is taken,
    /// empty or there is no template; nothing is registered then.
    /// </summary>
    public static bool CreatePool(string poolName, Transform? parent, ObjectTemplate? prefab, int amount)
    {
        if (string.IsNullOrEmpty(poolName) || prefab is null)
        {
            EngineLog.Error($"Util.CreatePool \"{poolName}\": {(prefab is null ? "no template" : "no pool name")}; no pool made");
            return false;
        }
        var runtime = parent?.Runtime ?? Runtime.Current;
        if (SpawnPools.Create(runtime, poolName) is not { } pool)
            return false;
        var group = pool.Transform;
        group.SetParent(parent, false);
        group.LocalPosition = SpawnPool.GroupPosition;
        prefab.Name = poolName;
        pool.CreatePrefabPool(new PrefabPool(prefab)
        {
            preloadAmount = 0,
            cullDespawned = true,
            cullAbove = amount,
            cullDelay = 1,
        });
        return true;
    }

    public static SpawnPool? GetPool(string poolName) =>
        SpawnPools.TryGet(Runtime.Current, poolName, out var pool) ? pool : null;

    /// <summary>Destroys the named pool when the name is not empty and the pool exists.</summary>
    public static void ClearPool(string? poolName)
    {
        if (!string.IsNullOrEmpty(poolName))
            SpawnPools.Destroy(Runtime.Current, poolName);
    }

    public static void ClearPoolAll() => SpawnPools.DestroyAll(Runtime.Current);
}
