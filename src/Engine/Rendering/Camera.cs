using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>
/// A camera: looks along its transform's forward (+Z) with +Y up, orthographic or perspective,
/// into a viewport rectangle of the screen or of a render texture. Screen points are pixels
/// with the origin at the bottom left; their z is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    private Rect _rect = new(0, 0, 1, 1);
    private float? _aspect;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The viewport as a fraction of the target, origin bottom left; clamped to the target.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.X + value.Width, 0f, 1f);
            var y1 = Math.Clamp(value.Y + value.Height, 0f, 1f);
            _rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per object layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width over height of the viewport, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
                return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
        set
        {
            var (w, h) = TargetSize();
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The first enabled camera tagged "MainCamera" in the current runtime.</summary>
    public static Camera? Main => Runtime.CurrentOrNull is { } rt ? MainOf(rt) : null;

    public static Camera? MainOf(Runtime runtime)
    {
        foreach (var c in CameraRegistry.For(runtime).Cameras)
        {
            if (c.IsAlive && c.SceneObject.Tag == "MainCamera")
                return c;
        }
        return null;
    }

    /// <summary>The enabled cameras of the current runtime.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        Runtime.CurrentOrNull is { } rt ? AllCamerasOf(rt) : Array.Empty<Camera>();

    /// <summary>The enabled cameras of <paramref name="runtime"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCamerasOf(Runtime runtime) => CameraRegistry.For(runtime).Cameras.ToArray();

    /// <summary>Draws this camera in the next frame even while it is disabled.</summary>
    public void Render()
    {
        var reg = CameraRegistry.For(Runtime).Requested;
        if (!reg.Contains(this))
            reg.Add(this);
    }

    /// <summary>World to camera space: +Z is the distance in front of the camera.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var ndc = LocalToNdc(local);
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndc = new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1);
        var z = viewport.Z;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, z);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
            local = new Vector3(ndc.X * z * t * Aspect, ndc.Y * z * t, z);
        }
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(viewport with { Z = NearClipPlane });
        if (Orthographic)
            return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)));

    /// <summary>Camera space to normalised device coordinates (-1 to 1 across the viewport).</summary>
    internal Vector2 LocalToNdc(Vector3 local)
    {
        if (Orthographic)
        {
            var h = OrthographicSize == 0 ? 1e-6f : OrthographicSize;
            return new Vector2(local.X / (h * Aspect), local.Y / h);
        }
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector2(local.X / (z * t * Aspect), local.Y / (z * t));
    }

    protected internal override void OnEnable()
    {
        var list = CameraRegistry.For(Runtime).Cameras;
        if (!list.Contains(this))
            list.Add(this);
    }

    protected internal override void OnDisable() => CameraRegistry.For(Runtime).Cameras.Remove(this);

    private (float w, float h) TargetSize()
    {
        if (TargetTexture is { } t)
            return (t.Width, t.Height);
        if (!IsAlive)
            return (1, 1);
        return (Math.Max(1, Runtime.ScreenWidth), Math.Max(1, Runtime.ScreenHeight));
    }
}
