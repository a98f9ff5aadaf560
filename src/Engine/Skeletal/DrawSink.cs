using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Skeletal;

/// <summary>Writes a skeleton's triangles as mesh commands of a camera's pass, in target pixels.</summary>
internal struct DrawSink : ISkeletonMeshSink
{
    private readonly DrawContext _context;
    private readonly Matrix4x4 _localToWorld;
    private readonly Matrix3x2 _toPixels;
    private readonly bool _affine;
    private readonly Material? _material;
    private readonly MaterialPropertyBlock? _properties;
    private DrawMesh? _mesh;
    private Texture2D? _texture;
    private bool _clipped;
    private Vector2 _min, _max;

    public DrawSink(DrawContext context, Matrix4x4 localToWorld, Material? material, MaterialPropertyBlock? properties)
    {
        _context = context;
        _localToWorld = localToWorld;
        _affine = context.TryGetPlaneToPixels(localToWorld, out _toPixels, out var visible);
        Visible = visible;
        _material = material;
        _properties = properties;
    }

    /// <summary>False when the skeleton's plane lies outside the camera's clip planes.</summary>
    public bool Visible { get; }

    public void Begin(Texture2D? texture)
    {
        _mesh = _context.BeginMesh();
        _texture = texture;
        _clipped = false;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
    }

    public Span<MeshVertex> AddVertices(int count, out int first)
    {
        first = _mesh!.VertexCount;
        return _mesh.AddVertices(count);
    }

    public Span<int> AddIndices(int count) => _mesh!.AddIndices(count);

    public void End()
    {
        if (_mesh is null)
            return;
        if (_clipped)
            _mesh.Clear();
        _context.AddMesh(_texture, _mesh, new Rect(_min.X, _min.Y, _max.X - _min.X, _max.Y - _min.Y), _material, _properties);
        _mesh = null;
    }

    public Vector2 Map(Vector2 p)
    {
        Vector2 screen;
        if (_affine)
        {
            screen = Vector2.Transform(p, _toPixels);
        }
        else if (!_context.Project(Vector3.Transform(new Vector3(p, 0), _localToWorld), out screen))
        {
            // A run with a point outside the camera's clip range is left out whole.
            _clipped = true;
            return default;
        }
        _min = Vector2.Min(_min, screen);
        _max = Vector2.Max(_max, screen);
        return screen;
    }
}
