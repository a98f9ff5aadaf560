using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;

namespace Pesk.Host.Scripting;

/// <summary>The instances of one template inside a <see cref="SpawnPool"/>, spawned and idle.</summary>
public sealed class PrefabPool
{
    private readonly List<SceneObject> _spawned = new();
    private readonly List<SceneObject> _despawned = new();
    private float _sinceCull;

    public PrefabPool(ObjectTemplate prefab)
    {
        this.prefab = prefab;
    }

    public ObjectTemplate prefab;

    public int preloadAmount;

    /// <summary>Destroys idle instances above <see cref="cullAbove"/>, every <see cref="cullDelay"/> seconds.</summary>
    public bool cullDespawned;

    public int cullAbove = 50;

    public float cullDelay = 60f;

    internal SpawnPool? Owner { get; set; }

    /// <summary>The template's name, which is also the name of its instances.</summary>
    public string Name => prefab.Name;

    public int SpawnedCount => _spawned.Count(o => o.IsAlive);

    public int DespawnedCount => _despawned.Count(o => o.IsAlive);

    internal void Preload()
    {
        for (var i = _despawned.Count; i < preloadAmount; i++)
        {
            if (Make() is not { } o)
                return;
            o.SetActive(false);
            _despawned.Add(o);
        }
    }

    internal SceneObject? Spawn(Transform parent)
    {
        _despawned.RemoveAll(o => !o.IsAlive);
        SceneObject? o;
        if (_despawned.Count > 0)
        {
            o = _despawned[^1];
            _despawned.RemoveAt(_despawned.Count - 1);
        }
        else if ((o = Make()) is null)
            return null;
        if (o.Transform.Parent != parent)
            o.Transform.SetParent(parent, false);
        o.SetActive(true);
        _spawned.Add(o);
        return o;
    }

    internal bool Despawn(SceneObject o)
    {
        if (!_spawned.Remove(o))
            return false;
        if (!o.IsAlive)
            return true;
        o.SetActive(false);
        if (Owner is { IsAlive: true } owner && o.Transform.Parent != owner.Transform)
            o.Transform.SetParent(owner.Transform, false);
        _despawned.Add(o);
        return true;
    }

    internal bool IsSpawned(SceneObject o) => _spawned.Contains(o);

    internal void Cull(float dt)
    {
        if (!cullDespawned)
            return;
        _sinceCull += dt;
        if (_sinceCull < cullDelay)
            return;
        _sinceCull = 0;
        _despawned.RemoveAll(o => !o.IsAlive);
        while (_despawned.Count > cullAbove)
        {
            var o = _despawned[0];
            _despawned.RemoveAt(0);
            o.Destroy();
        }
    }

    private SceneObject? Make()
    {
        if (Owner is not { IsAlive: true } owner)
            return null;
        try
        {
            var o = owner.Runtime.Instantiate(prefab, owner.Transform);
            o.Name = Name;
            return o;
        }
        catch (TemplateException ex)
        {
            EngineLog.Error($"SpawnPool {owner.poolName}: {Name}: {ex.Message}");
            return null;
        }
    }
}
