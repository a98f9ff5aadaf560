using Pesk.Engine.Assets;

namespace Pesk.Engine.Rendering;

/// <summary>An image that cameras draw into and that images and materials can show.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"a render texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Depth = depth;
        Name = $"RenderTexture {width}x{height}";
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int Depth { get; }

    /// <summary>Drawn into at least once.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>Frees the backend's image; the next draw makes a new one.</summary>
    public void Release()
    {
        IsCreated = false;
        ReleaseCount++;
    }

    /// <summary>Changes on every <see cref="Release"/>; backends drop their image when it changes.</summary>
    public int ReleaseCount { get; private set; }
}
