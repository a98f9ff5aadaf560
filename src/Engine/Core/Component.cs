namespace Pesk.Engine.Core;

/// <summary>A part of a scene object. Created with <see cref="SceneObject.AddComponent{T}"/> or from a template.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    protected Component() => Roles = ComponentRoleTable.Of(GetType());

    /// <summary>What the frame's walks of the scene look for in this component.</summary>
    internal ComponentRoles Roles { get; }

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set
        {
            if (_owner is not null)
                _owner.Name = value;
        }
    }

    public string Tag => SceneObject.Tag;

    internal bool Awoken { get; set; }

    internal bool IsAttached => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Called once, when the component first exists on an active scene object.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once, when the component or its scene object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);
}
