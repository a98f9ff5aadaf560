using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;

namespace Pesk.Engine.Rendering;

/// <summary>
/// Base of things cameras draw: a sorting layer and order, materials and per-renderer property
/// overrides. Subclasses add their quads in <see cref="Draw"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [null];
    private bool[] _owned = [false];
    private MaterialPropertyBlock? _block;

    /// <summary>The sorting layer by name; see <see cref="SortingLayer"/>.</summary>
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingLayerID
    {
        get => SortingLayer.NameToID(SortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The first material, shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null || value.Length == 0 ? [null] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Own(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, each made on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (var i = 0; i < result.Length; i++)
                result[i] = Own(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    private Material? Own(int i)
    {
        var shared = _materials[i];
        if (shared is null || _owned[i])
            return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    /// <summary>The queue of the first material; transparent when there is none.</summary>
    public int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>The overrides drawn with this renderer, or none.</summary>
    public MaterialPropertyBlock? PropertyBlock => HasPropertyBlock ? _block : null;

    /// <summary>Copies <paramref name="block"/> as this renderer's overrides; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null)
            into.Clear();
        else
            into.CopyFrom(_block);
    }

    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The point used to sort by distance to the camera.</summary>
    public virtual Vector3 SortingPosition => Transform.Position;

    /// <summary>Adds this renderer's quads for the camera of <paramref name="context"/>.</summary>
    protected internal abstract void Draw(DrawContext context);

    /// <summary>Whether the pointer at <paramref name="screenPoint"/> is over this renderer as <paramref name="camera"/> sees it.</summary>
    protected internal virtual bool HitTest(Camera camera, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        return false;
    }
}
