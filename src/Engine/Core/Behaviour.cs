using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Pesk.Engine.Collisions;
using Pesk.Engine.Routines;

namespace Pesk.Engine.Core;

/// <summary>
/// A component with per-frame calls. Life: <see cref="Component.Awake"/>, <see cref="OnEnable"/>,
/// <see cref="Start"/> (before the first per-frame call), <see cref="Update"/> then
/// <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>, <see cref="Component.OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();

    private bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Runnable;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAlive && Awoken)
                Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The app gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>A collider of this object began to touch <paramref name="other"/>, one of the two being a trigger.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>A collider of this object still touches <paramref name="other"/> (every frame after the enter).</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary>A collider of this object stopped touching <paramref name="other"/>, or one of them left the physics.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>Starts a stepped routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.StartRoutine(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null)
            return;
        foreach (var r in Routines.ToArray())
            r.Stop();
        Routines.Clear();
    }

    internal (bool update, bool late) Overrides => s_overrides.GetOrAdd(GetType(), static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var u = t.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
        var l = t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
        return (u, l);
    });
}
