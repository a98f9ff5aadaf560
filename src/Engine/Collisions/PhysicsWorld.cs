// Engine/Collisions: 2D box and circle colliders with trigger enter, stay and exit (the trigger
// step of the frame), 2D queries (Physics2D), 3D ray casts against boxes (Physics), layer masks.
// Uses the engine's Core, Mathematics and Logging.

using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>
/// The physics of one runtime: its enabled colliders, the trigger step of the frame loop and the
/// queries. The trigger step finds touching pairs with a sort-and-sweep along x, compares them
/// with last frame's pairs and delivers enter, stay and exit; its buffers are reused, so a
/// steady scene allocates nothing per frame.
/// </summary>
internal sealed class PhysicsWorld
{
    private const int ReceivesEnter = 1, ReceivesStay = 2, ReceivesExit = 4;

    private static readonly ConcurrentDictionary<Type, int> s_receivers = new();

    private readonly List<Collider2D> _colliders2D = new();
    private readonly List<Collider> _colliders3D = new();
    private Entry[] _entries = new Entry[64];
    private HashSet<long> _prevKeys = new();
    private HashSet<long> _curKeys = new();
    private List<Pair> _prevPairs = new();
    private List<Pair> _curPairs = new();
    private readonly List<TriggerEvent> _events = new();
    private int _nextId;

    private PhysicsWorld(Runtime runtime) => runtime.AddSystem(FramePhase.Physics, Step);

    public static PhysicsWorld For(Runtime runtime) => runtime.GetOrAdd(static r => new PhysicsWorld(r));

    public static PhysicsWorld? Existing(Runtime runtime) => runtime.GetIfPresent<PhysicsWorld>();

    public IReadOnlyList<Collider2D> Colliders2D => _colliders2D;

    public IReadOnlyList<Collider> Colliders3D => _colliders3D;

    public void Add(Collider2D c)
    {
        if (c.WorldIndex >= 0)
            return;
        if (c.Id == 0)
            c.Id = ++_nextId;
        c.WorldIndex = _colliders2D.Count;
        _colliders2D.Add(c);
    }

    public void Remove(Collider2D c)
    {
        var i = c.WorldIndex;
        if (i < 0)
            return;
        var last = _colliders2D.Count - 1;
        if (i != last)
        {
            _colliders2D[i] = _colliders2D[last];
            _colliders2D[i].WorldIndex = i;
        }
        _colliders2D.RemoveAt(last);
        c.WorldIndex = -1;
    }

    public void Add(Collider c)
    {
        if (c.WorldIndex >= 0)
            return;
        c.WorldIndex = _colliders3D.Count;
        _colliders3D.Add(c);
    }

    public void Remove(Collider c)
    {
        var i = c.WorldIndex;
        if (i < 0)
            return;
        var last = _colliders3D.Count - 1;
        if (i != last)
        {
            _colliders3D[i] = _colliders3D[last];
            _colliders3D[i].WorldIndex = i;
        }
        _colliders3D.RemoveAt(last);
        c.WorldIndex = -1;
    }

    // ---- trigger step ----

    private struct Entry : IComparable<Entry>
    {
        public float MinX;
        public Collider2D Collider;

        public readonly int CompareTo(Entry other) => MinX.CompareTo(other.MinX);
    }

    private readonly record struct Pair(long Key, Collider2D A, Collider2D B);

    private enum TriggerKind
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider2D A, Collider2D B);

    /// <summary>Finds this frame's touching pairs and delivers the trigger events.</summary>
    public void Step()
    {
        FindPairs();
        _events.Clear();
        foreach (var p in _curPairs)
            _events.Add(new TriggerEvent(_prevKeys.Contains(p.Key) ? TriggerKind.Stay : TriggerKind.Enter, p.A, p.B));
        foreach (var p in _prevPairs)
        {
            if (!_curKeys.Contains(p.Key))
                _events.Add(new TriggerEvent(TriggerKind.Exit, p.A, p.B));
        }
        (_prevKeys, _curKeys) = (_curKeys, _prevKeys);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        _curKeys.Clear();
        _curPairs.Clear();
        // Exits first, so a collider that parts from one trigger and meets another sees that order.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var e in _events)
            {
                if ((e.Kind == TriggerKind.Exit) != (pass == 0))
                    continue;
                Deliver(e.Kind, e.A, e.B);
                Deliver(e.Kind, e.B, e.A);
            }
        }
        _events.Clear();
    }

    private void FindPairs()
    {
        var n = _colliders2D.Count;
        if (_entries.Length < n)
            _entries = new Entry[Math.Max(n, _entries.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var c = _colliders2D[i];
            c.Shape = c.ComputeShape();
            _entries[i] = new Entry { MinX = c.Shape.Min.X, Collider = c };
        }
        Array.Sort(_entries, 0, n);
        for (var i = 0; i < n; i++)
        {
            var a = _entries[i].Collider;
            var maxX = a.Shape.Max.X;
            for (var j = i + 1; j < n && _entries[j].MinX <= maxX; j++)
            {
                var b = _entries[j].Collider;
                if (!a.IsTrigger && !b.IsTrigger)
                    continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject))
                    continue;
                if (!a.Shape.Overlaps(b.Shape))
                    continue;
                var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                if (_curKeys.Add(key))
                    _curPairs.Add(a.Id < b.Id ? new Pair(key, a, b) : new Pair(key, b, a));
            }
        }
        Array.Clear(_entries, 0, n);
    }

    /// <summary>Calls the receivers on <paramref name="self"/>'s object (which may outlive a destroyed collider).</summary>
    private static void Deliver(TriggerKind kind, Collider2D self, Collider2D other)
    {
        var obj = self.SceneObject;
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
            return;
        var bit = kind switch { TriggerKind.Enter => ReceivesEnter, TriggerKind.Stay => ReceivesStay, _ => ReceivesExit };
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (Receivers(b.GetType()) & bit) == 0 || !b.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter:
                        b.OnTriggerEnter2D(other);
                        break;
                    case TriggerKind.Stay:
                        b.OnTriggerStay2D(other);
                        break;
                    default:
                        b.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            if (!obj.IsAlive || !obj.ActiveInHierarchy)
                return;
        }
    }

    private static int Receivers(Type type) => s_receivers.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var args = new[] { typeof(Collider2D) };
        var r = 0;
        if (t.GetMethod(nameof(Behaviour.OnTriggerEnter2D), flags, args)!.DeclaringType != typeof(Behaviour))
            r |= ReceivesEnter;
        if (t.GetMethod(nameof(Behaviour.OnTriggerStay2D), flags, args)!.DeclaringType != typeof(Behaviour))
            r |= ReceivesStay;
        if (t.GetMethod(nameof(Behaviour.OnTriggerExit2D), flags, args)!.DeclaringType != typeof(Behaviour))
            r |= ReceivesExit;
        return r;
    });

    // ---- queries ----

    /// <summary>Hits along the ray, nearest first, written into <paramref name="results"/>; returns how many (up to its length).</summary>
    public int Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
    {
        if (results.Length == 0 || direction.LengthSquared() < 1e-20f || distance < 0 || float.IsNaN(distance))
            return 0;
        var dir = Vector2.Normalize(direction);
        var count = 0;
        foreach (var c in _colliders2D)
        {
            if (!LayerMask.Has(layerMask, c.SceneObject.Layer))
                continue;
            var shape = c.ComputeShape();
            if (!shape.Raycast(origin, dir, distance, out var d, out var normal))
                continue;
            var hit = new RaycastHit2D(c, origin + dir * d, normal, d, float.IsPositiveInfinity(distance) ? 0f : (distance > 0 ? d / distance : 0f));
            // Insert in distance order, dropping the farthest when full.
            var at = count;
            while (at > 0 && results[at - 1].Distance > d)
                at--;
            if (at >= results.Length)
                continue;
            var last = Math.Min(count, results.Length - 1);
            for (var k = last; k > at; k--)
                results[k] = results[k - 1];
            results[at] = hit;
            if (count < results.Length)
                count++;
        }
        return count;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        foreach (var c in _colliders2D)
        {
            if (LayerMask.Has(layerMask, c.SceneObject.Layer) && c.ComputeShape().Contains(point))
                return c;
        }
        return null;
    }

    public int Raycast3D(Ray ray, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        if (results.Length == 0 || maxDistance < 0 || float.IsNaN(maxDistance))
            return 0;
        var count = 0;
        foreach (var c in _colliders3D)
        {
            if (!LayerMask.Has(layerMask, c.SceneObject.Layer) || !c.Raycast(ray, maxDistance, out var hit))
                continue;
            var at = count;
            while (at > 0 && results[at - 1].Distance > hit.Distance)
                at--;
            if (at >= results.Length)
                continue;
            var last = Math.Min(count, results.Length - 1);
            for (var k = last; k > at; k--)
                results[k] = results[k - 1];
            results[at] = hit;
            if (count < results.Length)
                count++;
        }
        return count;
    }
}
