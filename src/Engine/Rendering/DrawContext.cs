using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>What a renderer draws into: the camera's pass. World positions are projected through the camera.</summary>
public sealed class DrawContext
{
    internal DrawContext(Camera camera, DrawPass pass, DrawList list) => Reset(camera, pass, list);

    private DrawList _list = null!;

    private Matrix4x4 _worldToCamera;
    // The camera's projection, read once per pass rather than per corner.
    private bool _orthographic;
    private float _near, _far, _orthographicSize, _aspect, _tanHalfFov;

    public Camera Camera { get; private set; } = null!;

    public DrawPass Pass { get; private set; } = null!;

    /// <summary>Points the context at another camera's pass.</summary>
    internal void Reset(Camera camera, DrawPass pass, DrawList list)
    {
        Camera = camera;
        Pass = pass;
        _list = list;
        _worldToCamera = camera.WorldToCameraMatrix;
        _orthographic = camera.Orthographic;
        _near = camera.NearClipPlane;
        _far = camera.FarClipPlane;
        _orthographicSize = camera.OrthographicSize == 0 ? 1e-6f : camera.OrthographicSize;
        _aspect = camera.Aspect;
        _tanHalfFov = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2);
        Current = null;
    }

    internal Renderer? Current { get; set; }

    /// <summary>Adds a quad given by world corners (lower left, upper left, upper right, lower right); false when it is not in view.</summary>
    public bool AddQuad(Texture? texture, Vector3 w0, Vector3 w1, Vector3 w2, Vector3 w3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Material? material = null, MaterialPropertyBlock? properties = null)
    {
        if (!Project(w0, out var p0) || !Project(w1, out var p1) || !Project(w2, out var p2) || !Project(w3, out var p3))
            return false;
        var cmd = new DrawCommand
        {
            Kind = DrawCommandKind.Quad,
            Texture = texture,
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            Uv0 = uv0,
            Uv1 = uv1,
            Uv2 = uv2,
            Uv3 = uv3,
            C0 = color,
            C1 = color,
            C2 = color,
            C3 = color,
            Material = material,
            Properties = properties,
            Source = Current,
        };
        if (!Overlaps(cmd.Bounds, Pass.Viewport))
            return false;
        Pass.Commands.Add(cmd);
        if (Current is not null)
            Current.IsVisible = true;
        return true;
    }

    /// <summary>An empty mesh to fill (in target pixels) and hand to <see cref="AddMesh"/>; it is this frame's.</summary>
    public DrawMesh BeginMesh() => _list.RentMesh();

    /// <summary>Adds the triangles of a mesh from <see cref="BeginMesh"/>; false (and the mesh given back) when it is empty or not in view.</summary>
    public bool AddMesh(Texture? texture, DrawMesh mesh, Material? material = null, MaterialPropertyBlock? properties = null) =>
        AddMesh(texture, mesh, mesh.Bounds, material, properties);

    /// <summary>As <see cref="AddMesh(Texture?, DrawMesh, Material?, MaterialPropertyBlock?)"/>, with the mesh's bounds as its maker kept them.</summary>
    public bool AddMesh(Texture? texture, DrawMesh mesh, Rect bounds, Material? material = null, MaterialPropertyBlock? properties = null)
    {
        if (mesh.IndexCount < 3 || !Overlaps(bounds, Pass.Viewport))
        {
            _list.ReturnMesh(mesh);
            return false;
        }
        Pass.Commands.Add(DrawCommand.ForMesh(texture, mesh, bounds, material, properties, clip: null, Current));
        if (Current is not null)
            Current.IsVisible = true;
        return true;
    }

    /// <summary>
    /// The map from a renderer's local plane (x, y, z = 0) to target pixels when it is affine: an
    /// orthographic camera looking straight at the plane, the plane within the clip planes. False
    /// otherwise (points then go through <see cref="Project"/> one by one), or when the plane lies
    /// beyond the far plane (<paramref name="visible"/> false).
    /// </summary>
    public bool TryGetPlaneToPixels(in Matrix4x4 localToWorld, out Matrix3x2 toPixels, out bool visible)
    {
        toPixels = default;
        visible = true;
        if (!_orthographic)
            return false;
        var m = localToWorld * _worldToCamera;
        if (MathF.Abs(m.M13) + MathF.Abs(m.M23) > 1e-5f)
            return false;
        if (m.M43 > _far || m.M43 < -_far)
        {
            visible = false;
            return true;
        }
        var r = Pass.Viewport;
        var sx = r.Width / 2 / (_orthographicSize * _aspect);
        var sy = r.Height / 2 / _orthographicSize;
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        toPixels = new Matrix3x2(m.M11 * sx, m.M12 * sy, m.M21 * sx, m.M22 * sy, cx + m.M41 * sx, cy + m.M42 * sy);
        return true;
    }

    /// <summary>A world point in target pixels; false when it is behind the near plane or beyond the far plane.</summary>
    public bool Project(Vector3 world, out Vector2 screen)
    {
        var local = Vector3.Transform(world, _worldToCamera);
        screen = default;
        if (!_orthographic && local.Z < _near)
            return false;
        if (local.Z > _far || (_orthographic && local.Z < -_far))
            return false;
        Vector2 ndc;
        if (_orthographic)
        {
            ndc = new Vector2(local.X / (_orthographicSize * _aspect), local.Y / _orthographicSize);
        }
        else
        {
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            ndc = new Vector2(local.X / (z * _tanHalfFov * _aspect), local.Y / (z * _tanHalfFov));
        }
        var r = Pass.Viewport;
        screen = new Vector2(r.X + (ndc.X + 1) / 2 * r.Width, r.Y + (ndc.Y + 1) / 2 * r.Height);
        return true;
    }

    internal static bool Overlaps(Rect a, Rect b) =>
        a.XMax >= b.XMin && a.XMin <= b.XMax && a.YMax >= b.YMin && a.YMin <= b.YMax;
}
