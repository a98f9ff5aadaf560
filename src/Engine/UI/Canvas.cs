using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.UI;

/// <summary>
/// The root of a UI tree. UI lives in screen space: the world position of a UI element is its
/// position in screen pixels (origin bottom left). A root canvas drives its own rectangle to
/// the screen (or its camera's viewport) divided by its scale factor.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private CanvasRenderMode _renderMode;
    private Camera? _worldCamera;
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            Refresh();
        }
    }

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            Refresh();
        }
    }

    /// <summary>Distance of a camera canvas from its camera; orders it among the camera's renderers.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Order among canvases (and, for camera canvases, among renderers) of the same sorting layer.</summary>
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inside its parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    public bool PixelPerfect { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Canvas units to screen pixels; a canvas scaler on the object sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value > 0 ? value : 1f;
            Refresh();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost canvas above (or this).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas())
                c = p;
            return c;
        }
    }

    /// <summary>The canvas this one draws with: itself when root or sorting on its own, else its parent's.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas() is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>The screen area the root canvas covers, in pixels (origin bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == CanvasRenderMode.ScreenSpaceCamera && root._worldCamera is { IsAlive: true } cam)
                return cam.PixelRect;
            return new Rect(0, 0, Runtime.ScreenWidth, Runtime.ScreenHeight);
        }
    }

    /// <summary>Applies screen size and scale factor to the root canvases of the current runtime.</summary>
    public static void ForceUpdateCanvases() => ForceUpdateCanvases(Runtime.Current);

    /// <summary>Applies screen size and scale factor to the root canvases of <paramref name="runtime"/> and lays them out.</summary>
    public static void ForceUpdateCanvases(Runtime runtime) => UiRuntime.For(runtime).Refresh();

    protected internal override void Awake()
    {
        if (SceneObject.Transform is not Pesk.Engine.UI.RectTransform)
            EngineLog.Warning($"Canvas on '{SceneObject.Name}' needs a rectangle transform");
    }

    protected internal override void OnEnable()
    {
        UiRuntime.For(Runtime).AddCanvas(this);
        Refresh();
        UiNotify.Tree(SceneObject, static u => u.OnCanvasHierarchyChanged());
    }

    protected internal override void OnDisable()
    {
        UiRuntime.For(Runtime).RemoveCanvas(this);
        UiNotify.Tree(SceneObject, static u => u.OnCanvasHierarchyChanged());
    }

    /// <summary>Recomputes the scale factor and, for a root canvas, drives its rectangle to its screen area.</summary>
    public void Refresh()
    {
        if (!IsAlive || !Awoken || SceneObject.Transform is not Pesk.Engine.UI.RectTransform rt)
            return;
        if (!IsRootCanvas)
            return;
        var area = PixelRect;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is { Enabled: true })
        {
            _scaleFactor = scaler.ComputeScaleFactor(area.Size);
            ReferencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
        }
        var s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(area.Width / s, area.Height / s);
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(s, parentScale.Z));
        rt.Rotation = System.Numerics.Quaternion.Identity;
        rt.Position = new Vector3(area.Center, 0);
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is { Enabled: true })
                return c;
        }
        return null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
