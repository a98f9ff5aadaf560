using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>Something a slot shows: a textured region or mesh, drawn from a region (a sprite) of the skeleton's atlas.</summary>
public abstract class Attachment
{
    private protected Attachment(string name, Sprite? region)
    {
        Name = name;
        Region = region;
    }

    /// <summary>The attachment's name in its skin.</summary>
    public string Name { get; }

    /// <summary>The atlas region drawn; none draws plain colour.</summary>
    public Sprite? Region { get; }

    public Texture2D? Texture => Region?.Texture;

    public Color Color { get; internal set; } = Color.White;

    /// <summary>The region's texture rectangle as texture coordinates: left, top, right, bottom (origin top left).</summary>
    private protected static (float U0, float V0, float U1, float V1) RegionUv(Sprite? region)
    {
        if (region is null || region.Texture.Width <= 0 || region.Texture.Height <= 0)
            return (0, 0, 1, 1);
        float w = region.Texture.Width, h = region.Texture.Height;
        var r = region.Rect;
        return (r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h);
    }

    public override string ToString() => Name;
}
