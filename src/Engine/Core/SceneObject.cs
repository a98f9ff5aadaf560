namespace Pesk.Engine.Core;

/// <summary>An object of the scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Runtime runtime, string name, Transform transform)
    {
        Runtime = runtime;
        base.Name = name ?? "";
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
    }

    public Runtime Runtime { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>Kept when another scene is loaded (meaningful on root objects).</summary>
    public bool KeepOnSceneLoad { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        Runtime.ActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.AddComponent(this, new T());

    public Component AddComponent(Component component) => Runtime.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
                return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
                return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children)
                Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    public void Destroy() => Runtime.Destroy(this);

    internal void RemoveComponent(Component c)
    {
        if (!_components.Remove(c))
            return;
        Transform.CountBelow(c.Roles, -1);
        var roles = ComponentRoles.None;
        foreach (var other in _components)
            roles |= other.Roles;
        Roles = roles;
    }

    internal void AddComponentToList(Component c)
    {
        _components.Add(c);
        Roles |= c.Roles;
        Transform.CountBelow(c.Roles, 1);
    }

    /// <summary>The roles of the object's components together: a walk skips an object without the one it seeks.</summary>
    internal ComponentRoles Roles { get; private set; }

    internal void SetActiveSilently(bool value) => _activeSelf = value;
}
