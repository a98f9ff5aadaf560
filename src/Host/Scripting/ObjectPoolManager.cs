using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;
using Pesk.Host.App;

namespace Pesk.Host.Scripting;

/// <summary>Named pools of scene objects; pooled objects wait, inactive, under a holder object.</summary>
public sealed class ObjectPoolManager : Manager
{
    private readonly Dictionary<string, GameObjectPool> _pools = new(StringComparer.Ordinal);
    private Transform? _root;

    private Transform Root
    {
        get
        {
            if (_root is { IsAlive: true })
                return _root;
            var holder = Runtime.CreateObject("ObjectPool");
            Runtime.DontDestroyOnLoad(holder);
            return _root = holder.Transform;
        }
    }

    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, ObjectTemplate prefab)
    {
        if (_pools.TryGetValue(poolName, out var existing))
            return existing;
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, Root);
        _pools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => _pools.TryGetValue(poolName, out var p) ? p : null;

    public SceneObject? Get(string poolName)
    {
        if (_pools.TryGetValue(poolName, out var pool))
            return pool.NextAvailableObject();
        EngineLog.Error("ObjectPoolManager: no pool named " + poolName);
        return null;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (_pools.TryGetValue(poolName, out var pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            EngineLog.Error("ObjectPoolManager: no pool named " + poolName);
    }

    public void ClearPool(string poolName)
    {
        if (_pools.Remove(poolName, out var pool))
            pool.Clear();
    }

    public void ClearAll()
    {
        foreach (var pool in _pools.Values)
            pool.Clear();
        _pools.Clear();
    }
}
