namespace Pesk.Engine.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object stays a valid reference but reports <see cref="IsAlive"/> false.
/// </summary>
public abstract class EngineObject
{
    private int _destroyed;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => Volatile.Read(ref _destroyed) == 0;

    /// <summary>Raised once, on the main thread, when the object is destroyed.</summary>
    public event Action<EngineObject>? Destroyed;

    public virtual string Name { get; set; } = "";

    /// <summary>Marks the object dead and raises <see cref="Destroyed"/>; false when it already was.</summary>
    protected internal bool MarkDestroyed()
    {
        if (Interlocked.Exchange(ref _destroyed, 1) != 0)
            return false;
        Destroyed?.Invoke(this);
        Destroyed = null;
        return true;
    }

    /// <summary>Destroys an object that is not part of the scene (an asset): releases it at once.</summary>
    protected internal virtual void DestroyAsset() => MarkDestroyed();

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : "null";
}
