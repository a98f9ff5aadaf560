using System.Numerics;
using System.Runtime.CompilerServices;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent; children hang off it.
/// A plain transform whose ancestors are all plain keeps its world matrix until it or an
/// ancestor changes; a rectangle transform, and whatever hangs below one, computes it each time
/// (its local position follows its parent's size).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // A valid node's ancestors are valid: reading a world matrix validates the chain above it, so
    // invalidating stops at a node that is already invalid.
    private Matrix4x4 _world;
    private bool _worldValid;
    private bool _cached;

    public Transform() => _cached = GetType() == typeof(Transform);

    /// <summary>Canvases on this object and below it: the UI walk skips a subtree without one.</summary>
    internal int CanvasesBelow { get; private set; }

    /// <summary>Event handlers on this object and below it: the pointer's sprite walk skips a subtree without one.</summary>
    internal int HandlersBelow { get; private set; }

    /// <summary>Counts a component of <paramref name="roles"/> coming (1) or going (-1) here, in this transform and its ancestors.</summary>
    internal void CountBelow(ComponentRoles roles, int sign)
    {
        var canvases = (roles & ComponentRoles.Canvas) != 0 ? sign : 0;
        var handlers = (roles & ComponentRoles.EventHandler) != 0 ? sign : 0;
        if (canvases != 0 || handlers != 0)
            AddBelow(canvases, handlers);
    }

    private void AddBelow(int canvases, int handlers)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            t.CanvasesBelow += canvases;
            t.HandlersBelow += handlers;
        }
    }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Position in the parent's space; rectangle transforms derive it from their anchors.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    /// <summary>Forgets the world matrices of this transform and its descendants.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Moved()
    {
        if (_worldValid)
            Invalidate();
    }

    private void Invalidate()
    {
        _worldValid = false;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i]._worldValid)
                children[i].Invalidate();
        }
    }

    /// <summary>After a change of parent: whether this subtree may keep world matrices, and none kept.</summary>
    private void Reparented()
    {
        _cached = GetType() == typeof(Transform) && (_parent is null || _parent._cached);
        _worldValid = false;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
            children[i].Reparented();
    }

    /// <summary>Local rotation as Euler angles in degrees (X, then Y, then Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The matrix from this transform's space to its parent's.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Scale, then rotation, then translation, without the two matrix products.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            var p = LocalPosition;
            m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
            return m;
        }
    }

    /// <summary>The matrix from this transform's space to the world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldValid)
                return _world;
            var m = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
            if (_cached)
            {
                _world = m;
                _worldValid = true;
            }
            return m;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Runtime.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
            return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.IsAlive && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>"Root/child/grandchild".</summary>
    public string GetPath() => _parent is null ? SceneObject.Name : _parent.GetPath() + "/" + SceneObject.Name;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (none: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var runtime = SceneObject.Runtime;
        OnBeforeParentChanged();
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.AddBelow(-CanvasesBelow, -HandlersBelow);
        }
        else
        {
            runtime.RemoveRoot(SceneObject);
        }
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.AddBelow(CanvasesBelow, HandlersBelow);
        }
        else
        {
            runtime.AddRoot(SceneObject);
        }
        Reparented();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged();
        runtime.HierarchyChanged(SceneObject);
    }

    /// <summary>Called just before the parent changes.</summary>
    protected virtual void OnBeforeParentChanged()
    {
    }

    /// <summary>Called after the parent changed; rectangle transforms recompute their layout.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.AddBelow(-CanvasesBelow, -HandlersBelow);
        }
        _parent = null;
        Reparented();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
