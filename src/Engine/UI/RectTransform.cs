using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// The transform of UI objects: a rectangle placed against its parent's rectangle by two
/// anchors, a pivot, the pivot's offset from the anchors and a size difference. The local
/// position follows from these and the parent's rectangle, so a parent's resize moves and
/// stretches its children.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;
    private Vector2 _lastSize = new(100f, 100f);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            CheckDimensions();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            CheckDimensions();
        }
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of itself.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
        }
    }

    /// <summary>The size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            CheckDimensions();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            CheckDimensions();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            CheckDimensions();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + _anchoredPosition;
            return new Vector3(p, _z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    /// <summary>The rectangle transform of the parent, or none.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var d = _sizeDelta;
        var span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0)
            d.X = size - span;
        else
            d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at <paramref name="inset"/> with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectTransformEdge edge, float inset, float size)
    {
        var vertical = edge is RectTransformEdge.Top or RectTransformEdge.Bottom;
        var end = edge is RectTransformEdge.Top or RectTransformEdge.Right;
        var anchor = end ? 1f : 0f;
        if (vertical)
        {
            _anchorMin.Y = anchor;
            _anchorMax.Y = anchor;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        else
        {
            _anchorMin.X = anchor;
            _anchorMax.X = anchor;
            _sizeDelta.X = size;
            _anchoredPosition.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        CheckDimensions();
    }

    /// <summary>Corners in local space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return
        [
            new Vector3(r.XMin, r.YMin, 0),
            new Vector3(r.XMin, r.YMax, 0),
            new Vector3(r.XMax, r.YMax, 0),
            new Vector3(r.XMax, r.YMin, 0),
        ];
    }

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = GetLocalCorners();
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
        return corners;
    }

    public void GetWorldCorners(Vector3[] into)
    {
        if (into is null || into.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(into));
        GetWorldCorners(into.AsSpan());
    }

    /// <summary>Writes the world corners into the first four entries of <paramref name="into"/>.</summary>
    internal void GetWorldCorners(Span<Vector3> into)
    {
        var r = Rect;
        var m = LocalToWorld;
        into[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        into[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        into[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        into[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>A point of this rectangle's local space as a position in the world.</summary>
    public Vector3 LocalToWorldPoint(Vector2 local) => Vector3.Transform(new Vector3(local, 0), LocalToWorld);

    /// <summary>A world position in this rectangle's local space (on its plane).</summary>
    public Vector2 WorldToLocalPoint(Vector3 world)
    {
        var p = InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Normalised position in the rectangle ((0,0) lower left, (1,1) upper right) to a local point.</summary>
    public Vector2 NormalizedToLocal(Vector2 normalized)
    {
        var r = Rect;
        return new Vector2(r.X + r.Width * normalized.X, r.Y + r.Height * normalized.Y);
    }

    protected override void OnBeforeParentChanged()
    {
        UiNotify.Object(SceneObject, static u => u.OnBeforeTransformParentChanged());
    }

    protected override void OnParentChanged()
    {
        UiNotify.Object(SceneObject, static u => u.OnTransformParentChanged());
        UiNotify.Tree(SceneObject, static u => u.OnCanvasHierarchyChanged());
        CheckDimensions();
    }

    internal Vector2 ComputeSize()
    {
        var parentSize = ParentSize();
        return new Vector2(
            (_anchorMax.X - _anchorMin.X) * parentSize.X + _sizeDelta.X,
            (_anchorMax.Y - _anchorMin.Y) * parentSize.Y + _sizeDelta.Y);
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;

    /// <summary>The point of the parent's rectangle that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
            return Vector2.Zero;
        var pr = p.Rect;
        var ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        var ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(pr.X + pr.Width * ax, pr.Y + pr.Height * ay);
    }

    /// <summary>Raises the dimension notifications down the tree where a size changed.</summary>
    private void CheckDimensions()
    {
        if (!IsAlive)
            return;
        var size = ComputeSize();
        if (_lastSize == size)
            return;
        _lastSize = size;
        UiNotify.Object(SceneObject, static u => u.OnRectTransformDimensionsChange());
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
                child.CheckDimensions();
        }
    }
}
