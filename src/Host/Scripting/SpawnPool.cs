using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Host.Scripting;

/// <summary>
/// A named pool of spawned objects, one prefab pool per template, kept on its group object.
/// Idle instances wait inactive under the group; with culling on, every <see cref="PrefabPool.cullDelay"/>
/// seconds the idle ones above <see cref="PrefabPool.cullAbove"/> are destroyed.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    private readonly List<PrefabPool> _prefabPools = new();

    public string poolName = "";

    public IReadOnlyList<PrefabPool> PrefabPools => _prefabPools;

    /// <summary>Adds a template; a template already added is refused (false).</summary>
    public bool CreatePrefabPool(PrefabPool prefabPool)
    {
        if (_prefabPools.Any(p => p.prefab == prefabPool.prefab))
            return false;
        prefabPool.Owner = this;
        _prefabPools.Add(prefabPool);
        prefabPool.Preload();
        return true;
    }

    public PrefabPool? GetPrefabPool(string prefabName) => _prefabPools.FirstOrDefault(p => p.Name == prefabName);

    /// <summary>An instance of the template named <paramref name="prefabName"/>, active, under <paramref name="parent"/> (the group when none).</summary>
    public SceneObject? Spawn(string prefabName, Transform? parent = null)
    {
        if (GetPrefabPool(prefabName) is not { } pool)
        {
            EngineLog.Error($"SpawnPool {poolName}: no prefab named {prefabName}");
            return null;
        }
        return pool.Spawn(parent ?? Transform);
    }

    /// <summary>Takes an instance back: inactive, under the group. Objects this pool did not spawn are refused.</summary>
    public bool Despawn(SceneObject instance)
    {
        foreach (var p in _prefabPools)
        {
            if (p.Despawn(instance))
                return true;
        }
        EngineLog.Warning($"SpawnPool {poolName}: {instance.Name} was not spawned here");
        return false;
    }

    public bool IsSpawned(SceneObject instance) => _prefabPools.Any(p => p.IsSpawned(instance));

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        foreach (var p in _prefabPools)
            p.Cull(dt);
    }

    protected override void OnDestroy()
    {
        SpawnPools.Forget(this);
        _prefabPools.Clear();
    }

    internal static readonly Vector3 GroupPosition = new(10000, 10000, 0);
}
