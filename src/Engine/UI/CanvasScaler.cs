using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>Sets the scale factor of the canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    private CanvasScaleMode _mode;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private ScreenMatchMode _matchMode;
    private float _match;

    public CanvasScaleMode UiScaleMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Apply();
        }
    }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = Math.Max(0.01f, value);
            Apply();
        }
    }

    /// <summary>The screen size the UI was designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(Math.Max(1e-5f, value.X), Math.Max(1e-5f, value.Y));
            Apply();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _matchMode;
        set
        {
            _matchMode = value;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor this scaler gives for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (_mode != CanvasScaleMode.ScaleWithScreenSize)
            return _scaleFactor;
        if (screenSize.X <= 0 || screenSize.Y <= 0)
            return 1f;
        var w = screenSize.X / _referenceResolution.X;
        var h = screenSize.Y / _referenceResolution.Y;
        return _matchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(w, h),
            ScreenMatchMode.Shrink => Math.Max(w, h),
            _ => MathF.Pow(2f, MathF.Log2(w) + (MathF.Log2(h) - MathF.Log2(w)) * _match),
        };
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnDisable()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null)
            canvas.ScaleFactor = 1f;
    }

    private void Apply()
    {
        if (IsAlive && Awoken)
            SceneObject.GetComponent<Canvas>()?.Refresh();
    }
}
