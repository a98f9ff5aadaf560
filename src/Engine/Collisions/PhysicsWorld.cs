// Engine/Collisions: 2D box and circle colliders with trigger enter, stay and exit (the trigger
// step of the frame, by layer pairs that may meet), 2D queries (Physics2D), 3D ray casts against
// boxes (Physics), layer masks. Uses the engine's Core, Mathematics and Logging.

using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Collisions;

/// <summary>
/// The physics of one runtime: its enabled colliders, the layer collision matrix, the trigger
/// step of the frame loop and the queries. The trigger step sorts the colliders into groups by
/// layer and by trigger or not, and sweeps along x only the pairs of groups that can meet: the
/// matrix lets their layers collide and at least one side is a trigger, so colliders that can
/// never trigger each other (fish against fish) are never compared. It then compares the
/// touching pairs with last frame's and delivers enter, stay and exit; its buffers are reused,
/// so a steady scene allocates nothing per frame.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider2D> _colliders2D = new();
    private readonly List<Collider> _colliders3D = new();
    private const int GroupCount = LayerMask.LayerCount * 2;

    // Bit b of _collides[a]: layers a and b collide (kept symmetric).
    private readonly int[] _collides = NewMatrix();
    private Entry[] _entries = new Entry[64];
    private readonly int[] _groupStart = new int[GroupCount + 1];
    private readonly int[] _groupFill = new int[GroupCount];
    private readonly int[] _usedGroups = new int[GroupCount];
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
        if (!AddTo(_colliders2D, c))
            return;
        if (c.Id == 0)
            c.Id = ++_nextId;
    }

    public void Remove(Collider2D c) => RemoveFrom(_colliders2D, c);

    public void Add(Collider c) => AddTo(_colliders3D, c);

    public void Remove(Collider c) => RemoveFrom(_colliders3D, c);

    /// <summary>Appends <paramref name="c"/> unless it is in the list; whether it was added.</summary>
    private static bool AddTo<T>(List<T> list, T c) where T : class, IWorldMember
    {
        if (c.WorldIndex >= 0)
            return false;
        c.WorldIndex = list.Count;
        list.Add(c);
        return true;
    }

    /// <summary>Takes <paramref name="c"/> out of the list in constant time: the last member moves to its place.</summary>
    private static void RemoveFrom<T>(List<T> list, T c) where T : class, IWorldMember
    {
        var i = c.WorldIndex;
        if (i < 0)
            return;
        var last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].WorldIndex = i;
        }
        list.RemoveAt(last);
        c.WorldIndex = -1;
    }

    // ---- trigger step ----

    private struct Entry : IComparable<Entry>
    {
        public float MinX;
        public float MaxX;
        public float MinY;
        public float MaxY;
        public Collider2D Collider;

        public readonly int CompareTo(Entry other) => MinX.CompareTo(other.MinX);
    }

    // ---- layer collision matrix ----

    private static int[] NewMatrix()
    {
        var m = new int[LayerMask.LayerCount];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>Whether colliders on the two layers never trigger each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_collides[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>Makes the two layers (or one layer with itself) collide or not; touching pairs they part end at the next step.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _collides[layer1] &= ~(1 << layer2);
            _collides[layer2] &= ~(1 << layer1);
        }
        else
        {
            _collides[layer1] |= 1 << layer2;
            _collides[layer2] |= 1 << layer1;
        }
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return _collides[layer];
    }

    /// <summary>Sets the layers <paramref name="layer"/> collides with; the other layers' masks follow, so the matrix stays symmetric.</summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer, nameof(layer));
        for (var other = 0; other < LayerMask.LayerCount; other++)
            IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= LayerMask.LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    /// <summary>The layer a collider's object is on for the matrix; one outside 0 to 31 counts as 0.</summary>
    private static int LayerOf(Collider2D c)
    {
        var layer = c.SceneObject.Layer;
        return (uint)layer < LayerMask.LayerCount ? layer : 0;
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
        var fill = _groupFill;
        Array.Clear(fill);
        for (var i = 0; i < n; i++)
        {
            var c = _colliders2D[i];
            c.Shape = c.ComputeShape();
            c.Group = LayerOf(c) * 2 + (c.IsTrigger ? 1 : 0);
            fill[c.Group]++;
        }
        // Groups laid out one after another, each sorted by its left edges.
        var start = _groupStart;
        var used = 0;
        start[0] = 0;
        for (var g = 0; g < GroupCount; g++)
        {
            start[g + 1] = start[g] + fill[g];
            if (fill[g] > 0)
                _usedGroups[used++] = g;
            fill[g] = start[g];
        }
        var entries = _entries;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders2D[i];
            ref readonly var shape = ref c.Shape;
            entries[fill[c.Group]++] = new Entry { MinX = shape.Min.X, MaxX = shape.Max.X, MinY = shape.Min.Y, MaxY = shape.Max.Y, Collider = c };
        }
        for (var u = 0; u < used; u++)
        {
            var g = _usedGroups[u];
            if (start[g + 1] - start[g] > 1)
                Array.Sort(entries, start[g], start[g + 1] - start[g]);
        }
        for (var u = 0; u < used; u++)
        {
            var ga = _usedGroups[u];
            var mask = _collides[ga >> 1];
            for (var v = u; v < used; v++)
            {
                var gb = _usedGroups[v];
                // Two colliders that are not triggers never make a pair.
                if (((ga | gb) & 1) == 0 || (mask & (1 << (gb >> 1))) == 0)
                    continue;
                if (ga == gb)
                    SweepOne(entries, start[ga], start[ga + 1]);
                else
                    SweepTwo(entries, start[ga], start[ga + 1], start[gb], start[gb + 1]);
            }
        }
        Array.Clear(entries, 0, n);
    }

    /// <summary>Every pair within one sorted range whose x extents overlap.</summary>
    private void SweepOne(Entry[] e, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref readonly var a = ref e[i];
            for (var j = i + 1; j < to && e[j].MinX <= a.MaxX; j++)
                Test(in a, in e[j]);
        }
    }

    /// <summary>Every pair of one collider from each sorted range whose x extents overlap, each once.</summary>
    private void SweepTwo(Entry[] e, int aFrom, int aTo, int bFrom, int bTo)
    {
        int i = aFrom, j = bFrom;
        while (i < aTo && j < bTo)
        {
            if (e[i].MinX <= e[j].MinX)
            {
                ref readonly var a = ref e[i++];
                for (var k = j; k < bTo && e[k].MinX <= a.MaxX; k++)
                    Test(in a, in e[k]);
            }
            else
            {
                ref readonly var b = ref e[j++];
                for (var k = i; k < aTo && e[k].MinX <= b.MaxX; k++)
                    Test(in e[k], in b);
            }
        }
    }

    private void Test(in Entry ea, in Entry eb)
    {
        if (ea.MinY > eb.MaxY || eb.MinY > ea.MaxY)
            return;
        var a = ea.Collider;
        var b = eb.Collider;
        if (ReferenceEquals(a.SceneObject, b.SceneObject) || !a.Shape.Overlaps(b.Shape))
            return;
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_curKeys.Add(key))
            _curPairs.Add(a.Id < b.Id ? new Pair(key, a, b) : new Pair(key, b, a));
    }

    /// <summary>Calls the receivers on <paramref name="self"/>'s object (which may outlive a destroyed collider).</summary>
    private static void Deliver(TriggerKind kind, Collider2D self, Collider2D other)
    {
        var obj = self.SceneObject;
        var role = kind switch { TriggerKind.Enter => ComponentRoles.TriggerEnter, TriggerKind.Stay => ComponentRoles.TriggerStay, _ => ComponentRoles.TriggerExit };
        if ((obj.Roles & role) == 0 || !obj.IsAlive || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if ((components[i].Roles & role) == 0 || components[i] is not Behaviour b || !b.IsActiveAndEnabled)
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
            InsertByDistance(results, ref count, hit);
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
            InsertByDistance(results, ref count, hit);
        }
        return count;
    }

    /// <summary>Inserts <paramref name="hit"/> among the first <paramref name="count"/> results in distance order, dropping the farthest when full.</summary>
    private static void InsertByDistance<T>(Span<T> results, ref int count, T hit) where T : struct, IRayHit
    {
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
            at--;
        if (at >= results.Length)
            return;
        var last = Math.Min(count, results.Length - 1);
        for (var k = last; k > at; k--)
            results[k] = results[k - 1];
        results[at] = hit;
        if (count < results.Length)
            count++;
    }
}
