using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>
/// A UI image of a sprite (or plain colour without one): simple, nine-sliced or filled. A subclass
/// may reshape the quads by overriding <see cref="PopulateMesh"/> and calling the base first.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public bool PreserveAspect { get; set; }

    /// <summary>Whether a sliced image draws its middle patch.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for the values.</summary>
    public int FillOrigin { get; set; }

    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The sprite drawn now: the override when set.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var sprite = ActiveSprite;
            var spritePpu = sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            var ppu = reference > 0 ? spritePpu / reference : 1f;
            return ppu * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        }
    }

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    private MeshInputs _meshInputs;

    /// <summary>Everything an image's own mesh is built from.</summary>
    private readonly record struct MeshInputs(Sprite? Sprite, int TextureWidth, int TextureHeight, Rect Rect, Color Color, ImageType Type,
        bool FillCenter, bool PreserveAspect, FillMethod FillMethod, float FillAmount, int FillOrigin, bool FillClockwise, float PixelsPerUnit);

    private MeshInputs CurrentMeshInputs()
    {
        var sprite = ActiveSprite;
        var type = Type;
        // Only a sliced or tiled image with a border reads the pixel ratio (through its canvas).
        var ppu = type is ImageType.Sliced or ImageType.Tiled && HasBorder ? PixelsPerUnit : 0f;
        return new MeshInputs(sprite, sprite?.Texture.Width ?? 0, sprite?.Texture.Height ?? 0, LocalRect, Color, type,
            FillCenter, PreserveAspect, FillMethod, _fillAmount, FillOrigin, FillClockwise, ppu);
    }

    // A subclass may build its mesh from more than these: it rebuilds every time.
    protected override bool SameMeshInputs() => GetType() == typeof(Image) && _meshInputs == CurrentMeshInputs();

    protected override bool KeepMeshInputs()
    {
        if (GetType() != typeof(Image))
            return false;
        _meshInputs = CurrentMeshInputs();
        return true;
    }

    public override void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite is null || RectTransform is not { } rt)
            return;
        var ppu = PixelsPerUnit;
        var size = new Vector2(sprite.Rect.Width / ppu, sprite.Rect.Height / ppu);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        var sprite = ActiveSprite;
        var r = LocalRect;
        var uv = ImageGeometry.SpriteUv(sprite);
        var color = Color;
        var type = Type;
        if (type is ImageType.Sliced or ImageType.Tiled && sprite is not null && HasBorder)
        {
            var ppu = PixelsPerUnit;
            var b = sprite.Border;
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            ImageGeometry.Sliced(mesh, r, uv, b / ppu, new Vector4(b.X / tw, b.Y / th, b.Z / tw, b.W / th), FillCenter, color);
            return;
        }
        if (PreserveAspect && sprite is not null && type is ImageType.Simple or ImageType.Filled && RectTransform is { } rt)
            r = ImageGeometry.PreserveAspect(r, sprite.Rect.Size, rt.Pivot);
        if (type == ImageType.Filled)
        {
            ImageGeometry.Filled(mesh, r, uv, FillMethod, _fillAmount, FillOrigin, FillClockwise, color);
            return;
        }
        mesh.AddRect(r, uv, color);
    }

    public float MinWidth => Type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0;

    public float PreferredWidth => ActiveSprite is { } s ? (Type is ImageType.Sliced or ImageType.Tiled && HasBorder ? (s.Border.X + s.Border.Z) : s.Rect.Width) / PixelsPerUnit : 0;

    public float FlexibleWidth => -1;

    public float MinHeight => Type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0;

    public float PreferredHeight => ActiveSprite is { } s ? (Type is ImageType.Sliced or ImageType.Tiled && HasBorder ? (s.Border.Y + s.Border.W) : s.Rect.Height) / PixelsPerUnit : 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;
}
