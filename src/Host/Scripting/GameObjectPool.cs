using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;

namespace Pesk.Host.Scripting;

/// <summary>A named pool of scene objects made from one template, with an initial and a maximum size.</summary>
public sealed class GameObjectPool
{
    private readonly Stack<SceneObject> _idle = new();
    private readonly HashSet<SceneObject> _all = new();
    private readonly Transform _root;
    private readonly ObjectTemplate _prefab;
    private readonly int _maxSize;

    public GameObjectPool(string poolName, ObjectTemplate prefab, int initCount, int maxSize, Transform root)
    {
        PoolName = poolName;
        _prefab = prefab;
        _maxSize = Math.Max(1, maxSize);
        _root = root;
        for (var i = 0; i < Math.Min(initCount, _maxSize); i++)
        {
            var o = Make();
            if (o is null)
                break;
            o.SetActive(false);
            _idle.Push(o);
        }
    }

    public string PoolName { get; }

    public int Count => _all.Count(o => o.IsAlive);

    public int IdleCount => _idle.Count;

    private SceneObject? Make()
    {
        try
        {
            var o = _root.Runtime.Instantiate(_prefab, _root);
            _all.Add(o);
            return o;
        }
        catch (TemplateException ex)
        {
            EngineLog.Error("GameObjectPool " + PoolName + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>An idle object, activated; a new one when none is idle (a warning once past the maximum size).</summary>
    public SceneObject? NextAvailableObject()
    {
        while (_idle.Count > 0)
        {
            var o = _idle.Pop();
            if (!o.IsAlive)
                continue;
            o.SetActive(true);
            return o;
        }
        if (Count >= _maxSize)
            EngineLog.Warning($"GameObjectPool {PoolName}: more than {_maxSize} objects in use");
        var made = Make();
        made?.SetActive(true);
        return made;
    }

    /// <summary>Takes an object back when <paramref name="pool"/> names this pool; objects over the maximum size are destroyed.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (po is null || !po.IsAlive)
            return;
        if (pool != PoolName)
        {
            EngineLog.Error($"Trying to add object to incorrect pool {pool} {PoolName}");
            return;
        }
        if (!_all.Contains(po) || _idle.Count >= _maxSize)
        {
            _all.Remove(po);
            po.Destroy();
            return;
        }
        po.SetActive(false);
        po.Transform.SetParent(_root, false);
        if (!_idle.Contains(po))
            _idle.Push(po);
    }

    public void Clear()
    {
        foreach (var o in _all)
        {
            if (o.IsAlive)
                o.Destroy();
        }
        _all.Clear();
        _idle.Clear();
    }
}
