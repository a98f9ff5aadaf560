using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// Base of drawn UI elements (images, raw images, text labels): a colour, whether the pointer
/// hits it, an optional material, and a tint that controls fade to (colour transitions).
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private readonly UiMesh _mesh = new();
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material drawn with instead of the default UI one.</summary>
    public Material? Material { get; set; }

    /// <summary>The texture this graphic draws from; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is { Enabled: true })
                    return c;
            }
            return null;
        }
    }

    /// <summary>The tint multiplied with <see cref="Color"/> at this moment.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0)
                return _tintTo;
            var now = Now();
            var t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1)
            {
                _tintDuration = 0;
                return _tintTo;
            }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var current = CurrentTint;
        var to = new Color(
            useRgb ? target.R : current.R,
            useRgb ? target.G : current.G,
            useRgb ? target.B : current.B,
            useAlpha ? target.A : current.A);
        _tintFrom = current;
        _tintTo = to;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = Now();
        _tintDuration = Math.Max(0, duration);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Resizes the rectangle to the natural size of the content.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a hit at <paramref name="screenPoint"/> inside the rectangle counts (alpha tests and the like).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Whether the pointer at <paramref name="screenPoint"/> is inside this graphic's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (RectTransform is not { } rt)
            return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local))
            return false;
        return rt.Rect.Contains(local) && IsRaycastLocationValid(screenPoint);
    }

    /// <summary>Fills <paramref name="mesh"/> with this graphic's quads and text in local space.</summary>
    protected internal abstract void PopulateMesh(UiMesh mesh);

    /// <summary>
    /// The graphic's mesh as it is now. A graphic that can tell its mesh's inputs keeps the mesh
    /// while they stay the same; a mesh modifier on the object has it rebuilt every time.
    /// </summary>
    public UiMesh BuildMesh()
    {
        var modified = (SceneObject.Roles & ComponentRoles.MeshModifier) != 0;
        if (_meshKept && !modified && SameMeshInputs())
            return _mesh;
        _mesh.Clear();
        PopulateMesh(_mesh);
        _meshKept = !modified && KeepMeshInputs();
        var comps = SceneObject.Components;
        for (var i = 0; modified && i < comps.Count; i++)
        {
            if (comps[i] is IMeshModifier m && comps[i] is not Behaviour { Enabled: false } && comps[i].IsAlive)
            {
                try
                {
                    m.ModifyMesh(_mesh);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        return _mesh;
    }

    private bool _meshKept;

    /// <summary>Whether the inputs of the mesh are those <see cref="KeepMeshInputs"/> kept last.</summary>
    protected virtual bool SameMeshInputs() => false;

    /// <summary>Keeps the inputs the mesh was just built from; false when the graphic cannot tell them.</summary>
    protected virtual bool KeepMeshInputs() => false;

    /// <summary>The local rectangle, or an empty one without a rectangle transform.</summary>
    protected Rect LocalRect => RectTransform?.Rect ?? default;

    private double Now()
    {
        if (!IsAlive)
            return 0;
        var time = Runtime.Time;
        return _tintUnscaled ? time.UnscaledTime : time.Time;
    }
}
