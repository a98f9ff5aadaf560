using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>A UI image of a whole texture (or render texture) with a texture area.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The shown part of the texture, normalised, origin at the bottom left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    public override void SetNativeSize()
    {
        if (Texture is null || RectTransform is not { } rt)
            return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        var u = UvRect;
        // Texture coordinates of the draw list run top-down.
        mesh.AddRect(LocalRect, new Rect(u.X, 1 - u.Y - u.Height, u.Width, u.Height), Color);
    }
}
