namespace Pesk.Engine.Assets;

/// <summary>Base of images that can be drawn: pixel textures and render textures.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
}
