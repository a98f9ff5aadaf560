namespace Pesk.Engine.Rendering;

/// <summary>
/// A backend that can read back what cameras drew into a render texture. The pixels are those
/// of the last drawn frame (drawing comes after the end-of-frame routines of a frame).
/// </summary>
public interface IRenderTextureReader
{
    /// <summary>RGBA8 pixels of <paramref name="texture"/>, rows from the top; false when it was never drawn.</summary>
    bool TryReadPixels(RenderTexture texture, out byte[] rgba);
}
