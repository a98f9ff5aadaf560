namespace Pesk.Engine.Assets;

/// <summary>Pixel formats of textures by their numbers. Textures hold RGBA8 pixels; the others name what a source image held.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    ARGB4444 = 2,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    R16 = 9,
    DXT1 = 10,
    DXT5 = 12,
    RGBA4444 = 13,
    BGRA32 = 14,
    ETC_RGB4 = 34,
    ETC2_RGBA8 = 47,
    ASTC_4x4 = 48,
}
