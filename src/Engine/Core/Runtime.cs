// Engine/Core: scene objects, components, behaviours, transforms, time and the frame loop
// (Runtime.Tick). The other folders keep their per-runtime state in Runtime.GetOrAdd and run their
// frame work on a FramePhase. Uses the engine's Backend (the null backend by default), Input,
// Routines, Templates, Audio, Collisions, Mathematics and Logging; nothing outside Pesk.Engine.

using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Pesk.Engine.Audio;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Input;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Templates;

namespace Pesk.Engine.Core;

/// <summary>
/// The engine: scene objects, the frame loop, time, input, stepped routines and the
/// main-thread queue. One frame is <see cref="Tick(double)"/>: input, start queue, per-frame
/// calls, routines, late per-frame calls, physics, end-of-frame routines, main-thread queue,
/// deferred destroys, drawing.
/// </summary>
public sealed class Runtime
{
    private static Runtime? s_current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _startQueue = new();
    private Behaviour?[] _updaters = new Behaviour?[256];
    private int _updaterCount;
    private Behaviour?[] _lateUpdaters = new Behaviour?[64];
    private int _lateCount;
    private bool _updaterHoles;
    private readonly List<Routine> _routines = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Dictionary<FramePhase, List<Action>> _systems = new();
    private readonly int _mainThreadId;
    private readonly IInputSource _inputSource;
    private readonly Lock _slotGate = new();
    private object?[] _slots = [];

    public Runtime(IBackend? backend = null)
        : this(backend, current: true)
    {
    }

    /// <summary>
    /// A runtime; with <paramref name="current"/> false a private one (a content build's check of
    /// its templates, say) that leaves <see cref="Current"/> and the log's main thread as they are.
    /// </summary>
    public Runtime(IBackend? backend, bool current)
    {
        Backend = backend ?? new HeadlessBackend();
        _inputSource = Backend.Input;
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (current)
            EngineLog.MainThreadId = _mainThreadId;
        Time.Clock = () => Backend.Clock.Now - _startClock;
        _startClock = Backend.Clock.Now;
        Components = new ComponentRegistry();
        Components.RegisterAssembly(typeof(Runtime).Assembly);
        Audio = new AudioSystem(this);
        if (current)
            s_current = this;
    }

    private readonly double _startClock;

    /// <summary>
    /// The state a facility keeps for this runtime (cameras, UI, physics, tweens), made by
    /// <paramref name="create"/> the first time it is asked for and dropped with the runtime.
    /// </summary>
    public T GetOrAdd<T>(Func<Runtime, T> create) where T : class
    {
        var index = RuntimeSlot<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if (index < slots.Length && slots[index] is T found)
            return found;
        lock (_slotGate)
        {
            slots = _slots;
            if (index < slots.Length && slots[index] is T raced)
                return raced;
            var made = create(this);
            // The factory may have made other state (and grown the slots) meanwhile.
            slots = _slots;
            if (index >= slots.Length)
                Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
            slots[index] = made;
            Volatile.Write(ref _slots, slots);
            return made;
        }
    }

    /// <summary>The state <see cref="GetOrAdd{T}"/> made, or null when nothing asked for it yet.</summary>
    public T? GetIfPresent<T>() where T : class
    {
        var index = RuntimeSlot<T>.Index;
        var slots = Volatile.Read(ref _slots);
        return index < slots.Length ? slots[index] as T : null;
    }

    /// <summary>The runtime of this process (the last one created).</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("no engine runtime has been created");

    public static Runtime? CurrentOrNull => s_current;

    public IBackend Backend { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ComponentRegistry Components { get; }

    /// <summary>Resources shipped with the executable; none until the host sets them.</summary>
    public BuiltinResources? Builtin { get; set; }

    /// <summary>Instantiates a template under <paramref name="parent"/> (none: at the root).</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, IAssetResolver? assets = null) =>
        TemplateInstantiator.Instantiate(this, template, parent, assets);
    /// <summary>The audio device, listener volume and global audio pause.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Frames per second the loop aims at; 0 or less: as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds until the screen dims; a negative value: never.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Whether the backend shows the mouse cursor over the window.</summary>
    public bool CursorVisible { get; set; } = true;

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The build index of the active scene (its place in the game's list of scenes).</summary>
    public int ActiveSceneIndex { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after a scene has been loaded, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    // ---- objects ----

    /// <summary>Creates an active scene object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is { IsAttached: false })
            throw new ArgumentException($"the parent of '{name}' is a transform of no object; to give '{name}' that transform, call CreateObject(name, transform, parent)", nameof(parent));
        return CreateObject(name, new Transform(), parent);
    }

    /// <summary>Creates a scene object with the given transform (a rectangle transform for UI).</summary>
    public SceneObject CreateObject(string name, Transform transform, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name, transform);
        if (!active)
            obj.SetActiveSilently(false);
        _roots.Add(obj);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        else
            ActivationChanged(obj);
        return obj;
    }

    /// <summary>Adds a component; on an active object it wakes and enables at once.</summary>
    public Component AddComponent(SceneObject obj, Component component)
    {
        if (!obj.IsAlive)
            throw new InvalidOperationException("cannot add a component to a destroyed object");
        if (component is Transform)
            throw new InvalidOperationException("a scene object has exactly one transform");
        component.Attach(obj);
        obj.AddComponentToList(component);
        if (obj.ActiveInHierarchy)
            Wake(component);
        return component;
    }

    /// <summary>An active, live scene object by name, or by a path "Root/child".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
            return null;
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.IsAlive && root.Name == rootName)
                {
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindIn(root, nameOrPath);
            if (found is not null)
                return found;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string name)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy)
                return null;
            if (o.Name == name)
                return o;
            foreach (var c in o.Transform.Children)
            {
                var f = FindIn(c.SceneObject, name);
                if (f is not null)
                    return f;
            }
            return null;
        }
    }

    /// <summary>Every live object carrying a component of type <typeparamref name="T"/>, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
            list.AddRange(root.GetComponentsInChildren<T>(true));
        return list;
    }

    /// <summary>Keeps a root object when another scene is loaded.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.KeepOnSceneLoad = true;

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
            return;
        if (obj is Transform t)
            obj = t.SceneObject;
        if (obj is SceneObject or Component)
        {
            if (!_destroyQueue.Contains(obj))
                _destroyQueue.Add(obj);
        }
        else
        {
            DestroyNow(obj);
        }
    }

    /// <summary>Destroys at once; prefer <see cref="Destroy"/> inside per-frame calls.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive)
            return;
        _destroyQueue.Remove(obj);
        DestroyNow(obj is Transform t ? t.SceneObject : obj);
    }

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
            _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void HierarchyChanged(SceneObject obj) => ActivationChanged(obj);

    internal void ActivationChanged(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        var shouldBeActive = obj.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == obj.ActiveInHierarchy)
            return;
        if (shouldBeActive)
            Activate(obj);
        else
            Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        obj.ActiveInHierarchy = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsAlive)
                Wake(c);
            if (!obj.IsAlive || !obj.ActiveInHierarchy)
                return;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy)
                Activate(child);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                DisableBehaviour(b);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveInHierarchy)
                Deactivate(child.SceneObject);
        }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
        }
        if (c is Behaviour b && b.IsAlive && b.Enabled && c.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
        else
            DisableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled)
            return;
        b.EnabledCalled = true;
        var (update, late) = b.Overrides;
        if (update && b.UpdateSlot < 0)
            b.UpdateSlot = Append(ref _updaters, ref _updaterCount, b);
        if (late && b.LateSlot < 0)
            b.LateSlot = Append(ref _lateUpdaters, ref _lateCount, b);
        Call(b, static x => ((Behaviour)x).OnEnable());
        if (!b.IsAlive || !b.EnabledCalled)
            return;
        if (b.Started)
            b.Runnable = true;
        else if (!_startQueue.Contains(b))
            _startQueue.Add(b);
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled)
            return;
        b.EnabledCalled = false;
        b.Runnable = false;
        Call(b, static x => ((Behaviour)x).OnDisable());
    }

    private static int Append(ref Behaviour?[] array, ref int count, Behaviour b)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
        array[count] = b;
        return count++;
    }

    private void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                if (!so.IsAlive)
                    return;
                if (so.ActiveInHierarchy)
                    Deactivate(so);
                DestroyTree(so);
                if (so.Transform.Parent is null)
                    _roots.Remove(so);
                so.Transform.DetachForDestroy();
                break;
            case Component c:
                if (!c.IsAlive)
                    return;
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    DisableBehaviour(b);
                }
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    private void DestroyTree(SceneObject so)
    {
        foreach (var child in so.Transform.Children.ToArray())
            DestroyTree(child.SceneObject);
        var comps = so.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            DestroyComponent(comps[i]);
        so.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (!c.IsAlive)
            return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            b.Runnable = false;
            if (b.UpdateSlot >= 0)
            {
                _updaters[b.UpdateSlot] = null;
                b.UpdateSlot = -1;
                _updaterHoles = true;
            }
            if (b.LateSlot >= 0)
            {
                _lateUpdaters[b.LateSlot] = null;
                b.LateSlot = -1;
                _updaterHoles = true;
            }
        }
        if (c.Awoken)
            Call(c, static x => x.OnDestroy());
        c.MarkDestroyed();
    }

    private static void Call(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    // ---- routines ----

    /// <summary>Starts a routine owned by <paramref name="owner"/> (none: owned by the runtime).</summary>
    public Routine StartRoutine(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner is not null && (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy))
        {
            EngineLog.Error($"Routine couldn't be started because the scene object '{owner.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        routine.LastStepFrame = Time.FrameCount;
        routine.Step(Time);
        if (!routine.IsDone)
        {
            _routines.Add(routine);
            if (owner is not null)
                (owner.Routines ??= new List<Routine>()).Add(routine);
        }
        return routine;
    }

    private void RunRoutines(bool endOfFrame)
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!endOfFrame && r.LastStepFrame == Time.FrameCount)
                continue;
            if (r.IsReady(Time, endOfFrame))
            {
                r.LastStepFrame = Time.FrameCount;
                r.Step(Time);
            }
        }
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone)
                return false;
            r.Owner?.Routines?.Remove(r);
            return true;
        });
    }

    // ---- main-thread queue ----

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    // ---- systems, pause, focus, quit ----

    /// <summary>
    /// Runs <paramref name="system"/> every frame at <paramref name="phase"/>; a system added while
    /// its phase runs (a facility made on first use inside a trigger, say) runs in that phase already.
    /// </summary>
    public void AddSystem(FramePhase phase, Action system)
    {
        if (!_systems.TryGetValue(phase, out var list))
            _systems[phase] = list = new List<Action>();
        list.Add(system);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
            return;
        HasFocus = focused;
        Broadcast(b => b.OnApplicationFocus(focused));
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Destroys every object, kept ones included, so that their destruction steps run.</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray())
            DestroyNow(root);
        _destroyQueue.Clear();
    }

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
            {
                if (!b.IsActiveAndEnabled)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    // ---- scenes ----

    /// <summary>Destroys every root object not kept across loads, then builds <paramref name="scene"/>.</summary>
    public void LoadScene(string name, Action<Runtime> build, int index = 0)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepOnSceneLoad)
                DestroyNow(root);
        }
        ActiveSceneName = name;
        ActiveSceneIndex = index;
        Time.SceneLoaded();
        build(this);
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(double realDelta)
    {
        s_current = this;
        Time.Advance(realDelta);
        _inputSource.Poll(Input);
        Input.BeginFrame();
        RunSystems(FramePhase.Input);

        RunStartQueue();

        RunUpdates(_updaters, _updaterCount, late: false);
        RunRoutines(false);
        RunUpdates(_lateUpdaters, _lateCount, late: true);

        RunSystems(FramePhase.Physics);
        RunRoutines(true);
        DrainMainThreadQueue();
        DestroyPending();
        RunSystems(FramePhase.BeforeDraw);
        Backend.Render(this);
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            StartupTimeline.Mark("first frame drawn");
        }
        StartupTimeline.FrameEnded();
    }

    private bool _drawnOnce;

    /// <summary>
    /// Calls every runnable behaviour's per-frame method. The handler sits outside the loop, which
    /// goes on after the behaviour that threw, so the loop itself runs without a protected region.
    /// Compiled optimized at once: a call site shared by every behaviour type gains nothing from
    /// profile-guided guesses of one type, and its loop would run as on-stack-replaced code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RunUpdates(Behaviour?[] list, int count, bool late)
    {
        var i = 0;
        while (i < count)
        {
            try
            {
                if (late)
                {
                    for (; i < count; i++)
                    {
                        var b = list[i];
                        if (b is not null && b.Runnable)
                            b.LateUpdate();
                    }
                }
                else
                {
                    for (; i < count; i++)
                    {
                        var b = list[i];
                        if (b is not null && b.Runnable)
                            b.Update();
                    }
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                i++;
            }
        }
    }

    private void RunStartQueue()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                if (!b.IsAlive || !b.EnabledCalled || b.Started)
                    continue;
                b.Started = true;
                Call(b, static x => ((Behaviour)x).Start());
                b.Runnable = b.IsAlive && b.EnabledCalled;
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list))
            return;
        // By index: a system may add another one to this phase while it runs.
        for (var i = 0; i < list.Count; i++)
        {
            var system = list[i];
            try
            {
                system();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void DrainMainThreadQueue()
    {
        var n = _mainThreadQueue.Count;
        for (var i = 0; i < n && _mainThreadQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void DestroyPending()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
                DestroyNow(obj);
        }
        if (_updaterHoles)
        {
            Compact(_updaters, ref _updaterCount, static (b, i) => b.UpdateSlot = i);
            Compact(_lateUpdaters, ref _lateCount, static (b, i) => b.LateSlot = i);
            _updaterHoles = false;
        }
    }

    private static void Compact(Behaviour?[] array, ref int count, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var b = array[r];
            if (b is null)
                continue;
            array[w] = b;
            setSlot(b, w);
            w++;
        }
        Array.Clear(array, w, count - w);
        count = w;
    }
}
